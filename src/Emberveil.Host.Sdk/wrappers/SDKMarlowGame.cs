using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The CN channel SDK, reached through the plug-in object `mMarlow`; its answers come back as SDK messages.
/// Every call on an absent object does nothing (text results are empty).
/// </summary>
public class SDKMarlowGame : CNEventTracker<SDKMarlowGame>
{
    public AndroidObject? mMarlow;

    // the channel SDK's events go through the same object; the gift code and speed-up type travel with theirs
    protected override AndroidObject? EventTarget => mMarlow;
    protected override bool SendsEventValues => true;

    /// <summary>The account login event (the channel SDK is the one tracker told it by name).</summary>
    public void AccountLogin() => OnEvent(CNInAppEvents.AccountLogin);

    /// <summary>Fetches the plug-in object where the host class is present; the download accelerator is used exactly when the third channel is "local" or "juhe".</summary>
    public override void Startup()
    {
        if (!SDKPluginClass.IsPresent) return;
        mMarlow = SDKPluginClass.Member("mMarlow");
        string third = GetThirdChannel();
        AppConst.IsUseLebian = third == "local" || third == "juhe";
    }

    public string GetThirdChannel() => mMarlow?.Call<string>("GetThirdChannel") ?? "";
    public string GetSubpackage() => mMarlow?.Call<string>("GetSubpackage") ?? "";
    public void Login() => mMarlow?.Call("Login");
    public void SwitchAccount() => mMarlow?.Call("SwitchAccount");
    public void ExitApp() => mMarlow?.Call("ExitApp");

    public void Pay(string channelUid, string roleName, string serverName, string orderId, int payFee, int goldNum, string productName, string productId, string extendInfo, string ServerId, string roleId, int roleLevel, string roleMoney) =>
        mMarlow?.Call("Pay", channelUid, roleName, serverName, orderId, payFee, goldNum, productName, productId, extendInfo, ServerId, roleId, roleLevel, roleMoney);

    public void SendBaseData(string roleId, string roleName, int roleLevel, string serverId, string serverName, int money, string serverTime, string createRoleTime) =>
        mMarlow?.Call("SetBaseData", roleId, roleName, roleLevel, serverId, serverName, money, serverTime, createRoleTime);

    public void OnCreateRole() => mMarlow?.Call("OnCreateRole");
    public void OnLogin(int level) => mMarlow?.Call("OnLogin", level);

    public void OnUpdateLevel(int oldLevel, int newLevel)
    {
        mMarlow?.Call("OnUpdateLevel", oldLevel, newLevel);
        mMarlow?.Call("OnEvent", "LevelAchieved", newLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void LoadAds(string position, string reward) => mMarlow?.Call("RequestAd", position, reward);
    public void ShowAds(string sceneId, string reward) => mMarlow?.Call("ShowAd", sceneId, reward);
    public void ExitAd() => mMarlow?.Call("ExitAd");

    // the channel SDK has no volume control of its own
    public void SetAdsVolume(float volume) { }
    public void SetAdsMuted(bool value) { }
}
