namespace Emberveil.Host;

/// <summary>The parts of the Firebase client library the host uses: the dependency gate, analytics and cloud messaging.</summary>
public interface IFirebaseClient
{
    /// <summary>Checks and fixes Firebase's dependencies; the result arrives on the main thread.</summary>
    void CheckAndFixDependencies(Action<FirebaseDependencyStatus> done);
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string id);
    /// <summary>One analytics event; parameter values are text except where the catalogue says integer.</summary>
    void LogEvent(string name, params (string Name, object Value)[] parameters);
    event Action<string>? TokenReceived;
    event Action<string>? MessageReceived;
    void RequestPermission(Action<string> result);
}

/// <summary>Firebase's dependency check results.</summary>
public enum FirebaseDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavilableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}
