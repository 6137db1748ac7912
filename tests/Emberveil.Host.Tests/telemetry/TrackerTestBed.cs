using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;

namespace Emberveil.Host.Tests.Telemetry;

/// <summary>
/// Every tracker live: recording vendor clients, the plug-in's host class with the trackers' objects (their calls go
/// to the same list as "Object:method arguments"), and a channel list naming every tracker.
/// </summary>
public abstract class TrackerTestBed : HostTestBase
{
    /// <summary>
    /// Also handed to the recording clients. The list object itself is the lock, so code here
    /// touches it only under lock (Calls).
    /// </summary>
    protected readonly List<string> Calls = new();
    protected readonly RecordingTrackerClients Clients;
    protected const string HostClass = "com.mlvt.emberveillib.MainActivity";
    /// <summary>
    /// Each plug-in object gets a recording handler for each of these names; a method missing here
    /// has no handler and leaves no entry.
    /// </summary>
    static readonly string[] PluginMethods =
    {
        "OnEvent", "OnRegister", "OnPurchase", "OnEventLogin", "OnEventUpdateLevel", "OnGameCreateRole", "OnUpdateLevel",
        "On2dayStay", "On3dayStay", "OnWeekStay", "OnLogin", "OnCreateRole", "PlatformLogin", "PlatformEnterGame", "PlatformCreateRole",
        "PlatformUpdateLevel",
    };

    protected TrackerTestBed()
    {
        Clients = new RecordingTrackerClients(Calls);
        TrackerClients.Firebase = Clients;
        TrackerClients.AppsFlyer = Clients;
        TrackerClients.Gravity = Clients;
        var host = AndroidClasses.Register(HostClass);
        foreach (var (member, name) in new[] { ("mRangersLog", "RangersLog"), ("mGDTActionLog", "GDT"), ("mKuaishou", "Kuaishou"), ("mMarlow", "Marlow"), ("mInstOrrinDataCN", "Orrin") })
            host.WithField(member, PluginObject(name));
        // The lambda runs only when a map is asked for, so it may name a class that is registered
        // on the next line.
        JavaHashMaps.Create = () => AndroidClasses.Find("test.Maps").CallStatic<AndroidObject>("make");
        AndroidClasses.Register("test.Maps").On("make", _ => MapObject());
    }

    AndroidStandIn PluginObject(string name)
    {
        var o = new AndroidStandIn(name);
        // OnLogin called on the GDT object with 5 and "a" is recorded as "GDT:OnLogin 5,a".
        foreach (var method in PluginMethods) o.On(method, args => Add(name + ":" + method + " " + Text(args)));
        return o;
    }

    /// <summary>
    /// Pairs are kept in the order they were put, and a key put twice shows twice: a=1 then b=2
    /// reads "{a=1,b=2}".
    /// </summary>
    AndroidStandIn MapObject()
    {
        var pairs = new List<string>();
        var map = new AndroidStandIn("map");
        map.On("put", args => { pairs.Add(args[0] + "=" + args[1]); return null; });
        map.On("toString", _ => "{" + string.Join(",", pairs) + "}");
        return map;
    }

    void Add(string text)
    {
        lock (Calls) Calls.Add(text);
    }

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on any machine, and a null argument becomes empty
    /// text between the commas.
    /// </summary>
    static string Text(object?[] args) => string.Join(",", args.Select(a => a is AndroidObject o ? o.Call<string>("toString") : Convert.ToString(a, CultureInfo.InvariantCulture)));

    /// <summary>Starts the channel manager with this list and every tracker's component.</summary>
    protected void StartTrackers(params SDKTypeEnum[] list)
    {
        var channels = ChannelManager.Instance!;
        Engine.Engine.Step();
        // Set before the tracker components are created, so their start-up already runs with this
        // list.
        channels._ChannelSDKTypList = list.ToList();
        _ = SDKAppsFlyer.Instance;
        _ = SDKFirebaseManager.Instance;
        _ = SDKGravityEngine.Instance;
        _ = SDKRangersLog.Instance;
        _ = SDKGDTActionLog.Instance;
        _ = SDKKuaishouLog.Instance;
        SDKMarlowGame.Instance!.Startup();
        Engine.Engine.Step();
        Engine.Engine.Step();
        // Drops what start-up recorded, so a test sees only the calls it causes itself.
        lock (Calls) Calls.Clear();
    }

    /// <summary>Calls one bridge operation by name, on a fresh Android or iOS bridge made the manager's.</summary>
    protected void CallBridge(bool ios, string operation, object?[] args)
    {
        SDKBase bridge = ios ? new SDKForIOS() : new SDKForAndroid();
        SDKManager.CreateBridge = () => bridge;
        SDKManager.Instance!.Startup();
        // The name must match exactly one public method of SDKBase, and an exception inside it
        // arrives wrapped in a TargetInvocationException.
        typeof(SDKBase).GetMethod(operation)!.Invoke(bridge, args);
    }

    protected List<string> TakeCalls()
    {
        // Copying and clearing under one lock means an entry added meanwhile lands in this result
        // or the next, never in neither.
        lock (Calls)
        {
            var taken = Calls.ToList();
            Calls.Clear();
            return taken;
        }
    }

    public override void Dispose()
    {
        JavaHashMaps.Create = null;
        base.Dispose();
    }
}
