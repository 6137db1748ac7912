namespace Emberveil.Host;

/// <summary>The parts of the GravityEngine client library the host uses (iOS builds).</summary>
public interface IGravityEngineClient
{
    void UserSet(string key, string value);
    void Track(string eventName, IReadOnlyList<KeyValuePair<string, string>> properties);
    void TrackPayEvent(int amount, string currency, string orderId, string contentId, string payMethod);
}
