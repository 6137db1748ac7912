namespace Emberveil.Host;

/// <summary>
/// Firebase Cloud Messaging, started by the Firebase gate: a received token goes to AppsFlyer's uninstall
/// tracking, to <see cref="AppConst.FCMToken"/> and to the scripts' `OnReceiveFCMToken`. The token is never logged.
/// </summary>
public class SDKFirebaseCloudMessaging : HostSingleton<SDKFirebaseCloudMessaging>
{
    /// <summary>How the token reaches the scripts (their "GameCallLuaUtils" module).</summary>
    internal static Action<string> TokenToScripts { get; set; } = DefaultTokenToScripts;

    public bool Initialised { get; private set; }

    static void DefaultTokenToScripts(string token) => ScriptCallbacks.OnReceiveFCMToken(token);

    /// <summary>The gate's start: both subscriptions and the permission request.</summary>
    public void StartMessaging()
    {
        if (Initialised) return;
        TrackerClients.Firebase.MessageReceived += OnMessageReceived;
        TrackerClients.Firebase.TokenReceived += OnTokenReceived;
        TrackerClients.Firebase.RequestPermission(result => DebugEx.Log("notification permission: " + result));
        Initialised = true;
    }

    // a received message has no effect on the host
    void OnMessageReceived(string message) { }

    void OnTokenReceived(string token)
    {
        SDKAppsFlyer.Instance?.UpdateServerUninstallToken(token);
        AppConst.FCMToken = token;
        TokenToScripts(token);
    }

    protected override void OnDestroyed()
    {
        TrackerClients.Firebase.MessageReceived -= OnMessageReceived;
        TrackerClients.Firebase.TokenReceived -= OnTokenReceived;
        base.OnDestroyed();
    }
}
