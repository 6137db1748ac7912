namespace Emberveil.Host;

/// <summary>
/// The Firebase gate: once, when either Firebase type is listed, asks Firebase to check and fix its dependencies;
/// only when they are available does it start the Firebase wrappers the list names.
/// </summary>
public class SDKFirebaseManager : HostSingleton<SDKFirebaseManager>
{
    public FirebaseDependencyStatus DependencyStatus { get; private set; } = FirebaseDependencyStatus.UnavailableOther;
    public bool Started { get; private set; }

    static bool Listed(SDKTypeEnum type) => ChannelManager.Lists(type);

    protected override void OnStarted()
    {
        if (Started || !(Listed(SDKTypeEnum.FirebaseAnalytics) || Listed(SDKTypeEnum.FirebaseCloudMessaging))) return;
        Started = true;
        TrackerClients.Firebase.CheckAndFixDependencies(OnDependencies);
    }

    // the client library delivers the result on the main thread
    void OnDependencies(FirebaseDependencyStatus status)
    {
        DependencyStatus = status;
        if (status != FirebaseDependencyStatus.Available)
        {
            DebugEx.LogWarning("Could not resolve all Firebase dependencies: " + status);
            return;
        }
        if (Listed(SDKTypeEnum.FirebaseAnalytics)) SDKFirebaseAnalytics.Instance?.StartAnalytics();
        if (Listed(SDKTypeEnum.FirebaseCloudMessaging)) SDKFirebaseCloudMessaging.Instance?.StartMessaging();
    }
}
