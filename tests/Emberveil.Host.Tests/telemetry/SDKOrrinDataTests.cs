/*
 * Checks how game events travel along the three routes of SDKOrrinData: to the Android plug-in, to
 * the desktop data centre, or nowhere. The constructor swaps the static hooks that pick the route
 * and find the plug-in objects, and Dispose puts them back. Android tests read the calls noted by
 * fake plug-in objects, while desktop tests read the groups that reach the local log service. The
 * activation flag in Preferences and the outbox on disk carry state from one desktop start to the
 * next.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Telemetry;

public class SDKOrrinDataTests : DataCenterTestBed
{
    /// <summary>
    /// A bridge whose route is fixed at construction, so each test chooses its path by the
    /// argument; only the channel can be changed afterwards.
    /// </summary>
    sealed class Bridge(OrrinRoute route) : SDKBase
    {
        public readonly OrrinRoute Route = route;
        public string ChannelCN = "";
        public override string GetChannelCN() => ChannelCN;
        public override string GetDeviceUUID() => "device-1";
    }

    readonly List<string> _pluginCalls = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real hooks before they
    /// are replaced.
    /// </summary>
    readonly Func<SDKBase, OrrinRoute> _route = SDKOrrinData.RouteOf;
    readonly Func<SDKBase, AndroidObject?> _dataOf = SDKOrrinData.DataObjectOf, _oaidOf = SDKOrrinData.OaidObjectOf;
    AndroidObject? _data, _oaid;

    public SDKOrrinDataTests()
    {
        var data = new AndroidStandIn("orrin.data");
        // Notes each call as its name and its arguments. An Android object is written out through
        // its toString, which for a map gives its pairs.
        foreach (var m in new[] { "PlatformLogin", "PlatformCreateRole", "PlatformEnterGame", "PlatformUpdateLevel", "setPlanId", "setOaid" })
            data.On(m, args => { _pluginCalls.Add(m + " " + string.Join(",", args.Select(a => a is AndroidObject o ? o.Call<string>("toString") : a))); return null; });
        var oaid = new AndroidStandIn("orrin.oaid").On("GetOaid", _ => "oaid-1");
        AndroidClasses.Register("test.Objects").WithField("data", data).WithField("oaid", oaid)
            .On("map", _ =>
            {
                // A fresh list for each map, so pairs of one event cannot leak into the next. A
                // list also keeps the order of the put calls, which a real hash map would not
                // promise.
                var pairs = new List<string>();
                return new AndroidStandIn("map").On("put", a => { pairs.Add(a[0] + "=" + a[1]); return null; }).On("toString", _ => string.Join(";", pairs));
            });
        _data = AndroidClasses.Find("test.Objects").GetStatic<AndroidObject>("data");
        _oaid = AndroidClasses.Find("test.Objects").GetStatic<AndroidObject>("oaid");
        JavaHashMaps.Create = () => AndroidClasses.Find("test.Objects").CallStatic<AndroidObject>("map");
        // The hooks cast to Bridge, so passing another kind of SDKBase throws
        // InvalidCastException.
        SDKOrrinData.RouteOf = b => ((Bridge)b).Route;
        SDKOrrinData.DataObjectOf = b => ((Bridge)b).Route == OrrinRoute.Android ? _data : null;
        SDKOrrinData.OaidObjectOf = b => ((Bridge)b).Route == OrrinRoute.Android ? _oaid : null;
    }

    public override void Dispose()
    {
        // The hooks are static, so leaving the fakes in place would reach into tests of other
        // classes.
        SDKOrrinData.RouteOf = _route;
        SDKOrrinData.DataObjectOf = _dataOf;
        SDKOrrinData.OaidObjectOf = _oaidOf;
        JavaHashMaps.Create = null;
        base.Dispose();
    }

    static SDKOrrinData Orrin => SDKOrrinData.Instance!;

    [Fact]
    public void OnAndroidEachEventIsOnePlugInCallWithItsMapFilledInOrder()
    {
        var android = new Bridge(OrrinRoute.Android) { ChannelCN = "plan-7" };
        Orrin.OrrinAccountLogin(android, "acc");
        Orrin.OrrinCreateRole(android, "acc", 12, "r1", 3, "Hero");
        Orrin.OrrinGameLogin(android, "acc", 123456, "r1", 4, 2, "Hero");
        Orrin.OrrinLevelAchieved(android, "acc", 0, "r1", 5, "Hero");
        Orrin.OrrinDataCNSetChannel(android);
        Orrin.OrrinDataCNSetOaid(android);
        // Server ids are padded with zeros to at least five digits: 12 becomes 00012 and 0 becomes
        // 00000, while 123456 is longer and stays whole. A login passes the bare account instead
        // of a map.
        Assert.Equal(new[]
        {
            "PlatformLogin acc",
            "PlatformCreateRole account=acc;serverId=00012;roleId=r1;level=3;roleName=Hero",
            "PlatformEnterGame account=acc;serverId=123456;roleId=r1;level=4;vip=2;roleName=Hero",
            "PlatformUpdateLevel account=acc;serverId=00000;roleId=r1;level=5;roleName=Hero",
            "setPlanId plan-7",
            "setOaid oaid-1",
        }, _pluginCalls);
    }

    [Fact]
    public void AnEmptyPlanIdAndTheOtherBridgesSkipThePlugIn()
    {
        // ChannelCN is empty here, so even the Android route must not call setPlanId.
        Orrin.OrrinDataCNSetChannel(new Bridge(OrrinRoute.Android));
        var ios = new Bridge(OrrinRoute.None) { ChannelCN = "plan" };
        Orrin.OrrinAccountLogin(ios, "acc");
        Orrin.OrrinLevelAchieved(ios, "acc", 1, "r", 1, "n");
        Orrin.OrrinDataCNSetChannel(ios);
        Orrin.OrrinActivateEvent(ios);
        Assert.Empty(_pluginCalls);
        // The bridge without a route must not fall through to the desktop path either, so nothing
        // may be queued there.
        Assert.Equal(0, OrrinDataCenter.Outbox.Count);
    }

    [Fact]
    public void TheDesktopSendsLogGroupsAndActivateOncePerInstallation()
    {
        var desktop = new Bridge(OrrinRoute.Desktop);
        // Queues activate on a first start, ahead of the login that follows; this is why enterGame
        // is the second accepted group.
        SDKOrrinData.InitDesktop(desktop);
        Orrin.OrrinGameLogin(desktop, "acc", 12, "r1", 4, 0, "Hero");
        Assert.True(WaitFor(() => Service.Accepted.Count == 2), string.Join(",", Service.Accepted.Select(g => g.Topic)) + "\n" + AllLogText());
        Assert.Equal(new[] { "activate", "enterGame" }, Service.Accepted.Select(g => g.Topic));
        var enter = Service.Accepted[1];
        // The event's own six pairs and ts come before the device parameters, so the first seven
        // keys are enough to check their order.
        Assert.Equal(new[] { "account", "serverId", "roleId", "level", "vip", "roleName", "ts" }, enter.Pairs.Take(7).Select(p => p.Key));
        Assert.Equal(("00012", "cn-10003", "device-1", "com.emberveil.desktop"), (enter.Value("serverId"), enter.Value("appId"), enter.Value("deviceId"), enter.Value("packageName")));
        Assert.Equal(1, Preferences.GetInt(SDKOrrinData.ActivateKey));

        // the next start of the same installation
        OrrinDataCenter.Shutdown();
        SDKOrrinData.InitDesktop(desktop);
        Orrin.OrrinAccountLogin(desktop, "acc");
        // The third group is the login. Activate would be queued by InitDesktop ahead of it, so a
        // repeat would already show in the count below.
        Assert.True(WaitFor(() => Service.Accepted.Count == 3), AllLogText());
        Assert.Equal(1, Service.Accepted.Count(g => g.Topic == "activate"));
    }

    [Fact]
    public void AFirstStartThatMeetsTheServiceDownSendsActivateOnceItIsUp()
    {
        Service.Drop = true;
        var desktop = new Bridge(OrrinRoute.Desktop);
        SDKOrrinData.InitDesktop(desktop);
        // The flag is set while the service is still down, so the second start will not create the
        // event anew; only the stored record can deliver it.
        Assert.Equal(1, Preferences.GetInt(SDKOrrinData.ActivateKey));
        Assert.True(WaitFor(() => Service.PutLogsRequests >= 1));
        // Ends the first run before the service comes back, so delivery has to be the work of the
        // second start.
        OrrinDataCenter.Shutdown();
        Service.Drop = false;
        SDKOrrinData.InitDesktop(desktop);
        Assert.True(WaitFor(() => Service.Accepted.Count == 1));
        // Time for an unwanted second activate to arrive; the Quick gate is only 100 ms.
        Thread.Sleep(300);
        Assert.Equal(new[] { "activate" }, Service.Accepted.Select(g => g.Topic));
    }

    [Fact]
    public void ADebugLoginSendsNothing()
    {
        AppConst.LoginType = LoginTypeEnum.Debug;
        try
        {
            var desktop = new Bridge(OrrinRoute.Desktop);
            SDKOrrinData.InitDesktop(desktop);
            Orrin.OrrinAccountLogin(desktop, "acc");
            Thread.Sleep(300);
        }
        finally
        {
            // LoginType is static, so it is put back even when the test body throws; left on
            // Debug, it would silence the other desktop tests.
            AppConst.LoginType = LoginTypeEnum.Release;
        }
        // The flag has to stay at 0 as well: a debug start must not use up the installation's
        // single activate event.
        Assert.Equal((0, 0, 0), (Service.IpRequests, Service.PutLogsRequests, Preferences.GetInt(SDKOrrinData.ActivateKey)));
    }
}
