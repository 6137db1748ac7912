using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The game's own player milestones for the data centre: account login, role creation, entering the game, level up
/// and, on the desktop, the first start. The bridge that reports chooses the road: the plug-in's data-centre object
/// on Android (one platform hash map per event), the log upload on the desktop, nothing on iOS.
/// </summary>
public class SDKOrrinData : HostSingleton<SDKOrrinData>
{
    public const string ActivateKey = "OrrinActivateEvent";

    /// <summary>How a bridge reports and which plug-in objects it holds (tests put stand-in bridges here).</summary>
    public static Func<SDKBase, OrrinRoute> RouteOf { get; set; } = DefaultRoute;
    public static Func<SDKBase, AndroidObject?> DataObjectOf { get; set; } = b => (b as SDKForAndroid)?.JavaOrrinDataObject;
    public static Func<SDKBase, AndroidObject?> OaidObjectOf { get; set; } = b => (b as SDKForAndroid)?.JavaGameOaidObject;

    static OrrinRoute DefaultRoute(SDKBase bridge) => bridge switch
    {
        SDKForAndroid => OrrinRoute.Android,
        SDKForWindows => OrrinRoute.Desktop,
        _ => OrrinRoute.None,
    };

    /// <summary>The mainland official release's data-centre application id (the other two are configured beside it).</summary>
    public static string APPID => DataCenterSettings.AppIdCNOfficial;
    public static bool IsAbroad => false;

    static bool Debugging => AppConst.LoginType == LoginTypeEnum.Debug;
    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
    static string ServerId(int serverId) => string.Format(CultureInfo.InvariantCulture, "{0:d5}", serverId);

    /// <summary>Asks the active bridge to start the data centre, then its CN channel with "orrin"; nothing without a bridge.</summary>
    public override void Startup()
    {
        if (!ChannelManager.Lists(SDKTypeEnum.OrrinData)) return;
        var bridge = SDKManager.Instance?._SDKBase;
        if (bridge == null) return;
        bridge.InitSDKOrrinData();
        bridge.InitSDKCNOrrinData("orrin");
    }

    /// <summary>The desktop bridge's data-centre start: the device parameters and the key pair, then the first-start event.</summary>
    public static void InitDesktop(SDKBase bridge)
    {
        if (Debugging) return;
        var parameters = new Dictionary<string, string?>
        {
            ["appId"] = APPID, ["deviceId"] = bridge.GetDeviceUUID(),
            ["channelId"] = "qqGames", ["android_id"] = "", ["area"] = "CN", ["deviceInfo"] = "", ["deviceName"] = "",
            ["deviceType"] = "", ["packageName"] = DataCenterSettings.DesktopPackageId, ["planId"] = "", ["pushId"] = "",
            ["os"] = "2", ["user_agent"] = "",
        };
        if (OrrinDataCenter.Instance.Init(parameters, new CNLogConfig(DataCenterSettings.AccessKeyId, DataCenterSettings.AccessKeySecret)))
            Instance?.OrrinActivateEvent(bridge);
    }

    public void OrrinDataCNSetChannel(SDKBase bridge)
    {
        if (RouteOf(bridge) != OrrinRoute.Android) return;
        string channel = bridge.GetChannelCN();
        if (!string.IsNullOrEmpty(channel)) DataObjectOf(bridge)?.Call("setPlanId", channel);
    }

    public void OrrinDataCNSetOaid(SDKBase bridge)
    {
        if (RouteOf(bridge) != OrrinRoute.Android) return;
        var data = DataObjectOf(bridge);
        var oaid = OaidObjectOf(bridge);
        if (data == null || oaid == null) return;
        data.Call("setOaid", oaid.Call<string>("GetOaid"));
    }

    public void OrrinAccountLogin(SDKBase bridge, string accountName)
    {
        switch (RouteOf(bridge))
        {
            case OrrinRoute.Android: DataObjectOf(bridge)?.Call("PlatformLogin", accountName); break;
            case OrrinRoute.Desktop: Report("loginPlat", ("account", accountName)); break;
        }
    }

    public void OrrinCreateRole(SDKBase bridge, string accountName, int serverId, string roleId, int level, string roleName) =>
        Event(bridge, "PlatformCreateRole", "createRole", ("account", accountName), ("serverId", ServerId(serverId)), ("roleId", roleId),
            ("level", Text(level)), ("roleName", roleName));

    public void OrrinGameLogin(SDKBase bridge, string accountName, int serverId, string roleId, int level, int vip, string roleName) =>
        Event(bridge, "PlatformEnterGame", "enterGame", ("account", accountName), ("serverId", ServerId(serverId)), ("roleId", roleId),
            ("level", Text(level)), ("vip", Text(vip)), ("roleName", roleName));

    public void OrrinLevelAchieved(SDKBase bridge, string accountName, int serverId, string roleId, int level, string roleName) =>
        Event(bridge, "PlatformUpdateLevel", "levelUp", ("account", accountName), ("serverId", ServerId(serverId)), ("roleId", roleId),
            ("level", Text(level)), ("roleName", roleName));

    /// <summary>The desktop's first start: "activate" once per installation, remembered once it is in the outbox.</summary>
    public void OrrinActivateEvent(SDKBase bridge)
    {
        if (RouteOf(bridge) != OrrinRoute.Desktop || Preferences.GetInt(ActivateKey, 0) != 0) return;
        Report("activate");
        Preferences.SetInt(ActivateKey, 1);
        Preferences.Save();
    }

    static void Event(SDKBase bridge, string pluginCall, string topic, params (string Key, string Value)[] pairs)
    {
        switch (RouteOf(bridge))
        {
            case OrrinRoute.Android:
                var data = DataObjectOf(bridge);
                if (data == null) return;
                var map = JavaHashMaps.From(pairs.Select(p => new KeyValuePair<string, string>(p.Key, p.Value)));
                if (map != null) data.Call(pluginCall, map);
                break;
            case OrrinRoute.Desktop:
                Report(topic, pairs);
                break;
        }
    }

    static void Report(string topic, params (string Key, string Value)[] pairs)
    {
        if (Debugging) return;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs) map[k] = v;
        OrrinDataCenter.Instance.LogEvent(topic, map);
    }
}
