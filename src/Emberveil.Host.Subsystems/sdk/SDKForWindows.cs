/*
 * Answers some SDKBase queries from AppConst, DeviceInfo and SDKManager and passes events to
 * optional SDKOrrinDataSeam hooks; operations not overridden keep the base behaviour.
 */
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The desktop bridge: no plug-in, so no envelope goes anywhere; device facts come from the engine and the settings.</summary>
public class SDKForWindows : SDKBase
{
    /// <summary>
    /// The member's name as text, so renaming the enum member changes the reported channel.
    /// </summary>
    public override string GetChannelID() => nameof(ChannelIDEnum.CNChannel);
    public override string GetVersionName() => AppConst.ResVersionNamePC;
    public override string GetDeviceUUID() => DeviceInfo.DeviceUniqueIdentifier;
    public override string GetDeviceId() => DeviceInfo.DeviceUniqueIdentifier;
    public override string GetQQOpenId() => AppConst.QQOpenId;
    public override string GetArea() => "";
    public override string GetOS() => "2";
    public override string GetPackageName() => SDKManager.DesktopPackageId;

    public override void LogEvent(string str, Dictionary<string, string> obj)
    {
        // Dropped under a Debug login, and also when no hook is set.
        if (AppConst.LoginType != LoginTypeEnum.Debug) SDKOrrinDataSeam.LogEvent?.Invoke(str, obj);
    }

    public override void InitSDKOrrinData()
    {
        // Passes this bridge along, so the hook can query it during set-up.
        if (AppConst.LoginType != LoginTypeEnum.Debug) SDKOrrinDataSeam.InitDesktop?.Invoke(this);
    }
}
