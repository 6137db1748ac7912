/*
 * Stands in for three vendor clients at once and turns their calls into lines of text in a list
 * that the caller supplies. Almost every method formats its arguments and hands them to Add, so a
 * test can compare the order of calls across vendors with plain strings. The fields Dependencies,
 * Token and DevKey are the way to steer or inspect what the list does not show.
 */
using System.Globalization;

namespace Emberveil.Host.Tests.Telemetry;

/// <summary>Vendor clients that write every call, as "Vendor:call arguments", into one shared list.</summary>
public sealed class RecordingTrackerClients(List<string> calls) : IFirebaseClient, IAppsFlyerClient, IGravityEngineClient
{
    /// <summary>
    /// Set it before the code under test asks; CheckAndFixDependencies passes on the value it finds
    /// at that moment.
    /// </summary>
    public FirebaseDependencyStatus Dependencies = FirebaseDependencyStatus.Available;
    /// <summary>
    /// Holds the TokenReceived subscribers, so a test can raise the event by invoking it; null
    /// while nobody has subscribed.
    /// </summary>
    public Action<string>? Token;

    void Add(string text)
    {
        // Locks the caller's own list, so calls from several threads do not corrupt it. Code
        // reading it meanwhile has to take the same lock.
        lock (calls) calls.Add(text);
    }

    static string Pairs(IEnumerable<KeyValuePair<string, string>> pairs) => string.Join(",", pairs.Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// Calls back before it returns, so code after the call already sees the result.
    /// </summary>
    public void CheckAndFixDependencies(Action<FirebaseDependencyStatus> done) => done(Dependencies);
    public void SetAnalyticsCollectionEnabled(bool enabled) => Add("Firebase:collection " + enabled);
    public void SetUserProperty(string name, string value) => Add("Firebase:property " + name + "=" + value);
    public void SetUserId(string id) => Add("Firebase:user " + id);
    /// <summary>
    /// Marks int values, so that a number sent as text is noticed: level 3 gives "level=3:int", but
    /// the string "3" gives "level=3". The invariant culture keeps decimals the same on every
    /// machine.
    /// </summary>
    public void LogEvent(string name, params (string Name, object Value)[] parameters) =>
        Add("Firebase:" + name + " " + string.Join(",", parameters.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture) + (p.Value is int ? ":int" : ""))));
    public event Action<string>? TokenReceived { add => Token += value; remove => Token -= value; }
    public event Action<string>? MessageReceived { add { } remove { } }
    /// <summary>
    /// Records the request but never calls result, so nothing that waits for the answer will run.
    /// </summary>
    public void RequestPermission(Action<string> result) => Add("Firebase:permission");

    public void SetCollectOaid(bool collect) => Add("AppsFlyer:oaid " + collect);
    public void SetCollectImei(bool collect) => Add("AppsFlyer:imei " + collect);
    public void SetDebug(bool debug) => Add("AppsFlyer:debug " + debug);
    public string? DevKey;
    public void Init(string devKey, string appId, object conversionListener)
    {
        // The key goes into the field only; the recorded line says no more than "AppsFlyer:init".
        DevKey = devKey;
        Add("AppsFlyer:init");
    }
    public void Start() => Add("AppsFlyer:start");
    public void SetCustomerUserId(string id) => Add("AppsFlyer:user " + id);
    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values) => Add("AppsFlyer:" + name + " " + Pairs(values));
    public void UpdateServerUninstallToken(string token) => Add("AppsFlyer:uninstall token");

    public void UserSet(string key, string value) => Add("Gravity:user " + key + "=" + value);
    public void Track(string eventName, IReadOnlyList<KeyValuePair<string, string>> properties) => Add("Gravity:" + eventName + " " + Pairs(properties));
    public void TrackPayEvent(int amount, string currency, string orderId, string contentId, string payMethod) =>
        Add($"Gravity:pay {amount} {currency} {orderId} {contentId} {payMethod}");
}
