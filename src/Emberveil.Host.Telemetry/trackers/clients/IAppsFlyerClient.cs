namespace Emberveil.Host;

/// <summary>The parts of the AppsFlyer client library the host uses.</summary>
public interface IAppsFlyerClient
{
    void SetCollectOaid(bool collect);
    void SetCollectImei(bool collect);
    void SetDebug(bool debug);
    void Init(string devKey, string appId, object conversionListener);
    void Start();
    void SetCustomerUserId(string id);
    /// <summary>One in-app event with its values in order (none: an empty list).</summary>
    void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values);
    void UpdateServerUninstallToken(string token);
}
