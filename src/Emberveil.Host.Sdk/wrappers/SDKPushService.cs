using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The push service of the plug-in: started once, it reports its client id through an SDK message.</summary>
public class SDKPushService : HostSingleton<SDKPushService>
{
    public AndroidObject? mPushService;
    string _cid = "";

    protected override void OnStarted()
    {
        DebugEx.Log("SDKIntentService Start");
        if (!SDKPluginClass.IsPresent) return;
        mPushService = SDKPluginClass.Member("mPushService");
        mPushService?.Call("Init");
    }

    public void OnPushServiceInit(string? cid)
    {
        _cid = cid ?? "";
        DebugEx.Log("OnPushServiceInit    " + _cid);
    }

    /// <summary>The push client id; empty until the push service reported it.</summary>
    public string GetPushServiceCid()
    {
        DebugEx.Log("GetPushServiceCid   " + _cid);
        return _cid;
    }
}
