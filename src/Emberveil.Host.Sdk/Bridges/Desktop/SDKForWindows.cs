using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The desktop bridge: no plug-in, so no envelope goes anywhere; device facts come from the engine and the settings.
/// Sign-in and the CN channel payment go through the second channel wrapper, whose platform layer signs in with
/// local credentials and pays against the local payment address on the desktop.
/// </summary>
public class SDKForWindows : SDKBase
{
    public override string GetChannelID() => nameof(ChannelIDEnum.CNChannel);
    public override string GetVersionName() => AppConst.ResVersionNamePC;
    public override string GetDeviceUUID() => DeviceInfo.DeviceUniqueIdentifier;
    public override string GetDeviceId() => DeviceInfo.DeviceUniqueIdentifier;
    public override string GetQQOpenId() => AppConst.QQOpenId;
    public override string GetArea() => "";
    public override string GetOS() => "2";
    public override string GetPackageName() => SDKManager.DesktopPackageId;

    public override void VantorSignIn(bool appIsAudit) => SDKMarlowGame2.Instance?.Login();
    public override void VantorSwitchAccount() => SDKMarlowGame2.Instance?.SwitchAccount();

    public override void CNChannelRequestPayPurchases(string channelUid, string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo, string ServerId, string roleId, int roleLevel, string roleMoney) =>
        SDKMarlowGame2.Instance?.Pay(roleName, serverName, orderId, payFee, goldNum, productName, productId, extendInfo, ServerId, roleId, roleLevel, roleMoney);

    public override void LogEvent(string str, Dictionary<string, string> obj)
    {
        if (AppConst.LoginType != LoginTypeEnum.Debug) SDKManager.DataCentre.LogEvent(str, obj);
    }

    public override void InitSDKOrrinData()
    {
        if (AppConst.LoginType != LoginTypeEnum.Debug) SDKManager.DataCentre.InitDesktop(this);
    }
}
