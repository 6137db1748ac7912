/*
 * Default clients that TrackerClients starts with and puts back on Reset, so the trackers can call
 * a client without testing for null.
 */
namespace Emberveil.Host;

// The desktop has none of the vendor libraries: these accept every call and do nothing.

public sealed class SilentFirebaseClient : IFirebaseClient
{
    /// <summary>
    /// Answers before returning, on the caller's thread. The status is not Available, so a start
    /// that waits for Available does not happen.
    /// </summary>
    public void CheckAndFixDependencies(Action<FirebaseDependencyStatus> done) => done(FirebaseDependencyStatus.UnavailableOther);
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public void SetUserProperty(string name, string value) { }
    public void SetUserId(string id) { }
    public void LogEvent(string name, params (string Name, object Value)[] parameters) { }
    /// <summary>
    /// The empty accessors store no handler, so nothing is ever raised, and removing a handler that
    /// was never added does no harm.
    /// </summary>
    public event Action<string>? TokenReceived { add { } remove { } }
    public event Action<string>? MessageReceived { add { } remove { } }
    /// <summary>
    /// The callback is never called, so no caller may wait for an answer.
    /// </summary>
    public void RequestPermission(Action<string> result) { }
}

public sealed class SilentAppsFlyerClient : IAppsFlyerClient
{
    public void SetCollectOaid(bool collect) { }
    public void SetCollectImei(bool collect) { }
    public void SetDebug(bool debug) { }
    public void Init(string devKey, string appId, object conversionListener) { }
    public void Start() { }
    public void SetCustomerUserId(string id) { }
    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values) { }
    public void UpdateServerUninstallToken(string token) { }
}

public sealed class SilentGravityEngineClient : IGravityEngineClient
{
    public void UserSet(string key, string value) { }
    public void Track(string eventName, IReadOnlyList<KeyValuePair<string, string>> properties) { }
    public void TrackPayEvent(int amount, string currency, string orderId, string contentId, string payMethod) { }
}
