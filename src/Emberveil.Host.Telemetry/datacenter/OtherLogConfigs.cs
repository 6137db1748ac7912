/*
 * Supplies a log store name and a signing client per region or for tests; OrrinDataCenter.Init
 * takes the client once, while the store name is asked for at each send target.
 */
namespace Emberveil.Host;

// The overseas and test log stores: each names its store and builds its client, and nothing builds them.

public class SingaporeLogConfig(string accesskeyID, string accessKeySecret) : LogConfig
{
    /// <summary>
    /// Endpoint and TLS are read at construction, so later settings changes don't reach this
    /// client.
    /// </summary>
    readonly LogServiceClient _client = new(DataCenterSettings.LogServiceEndpoint, "orrin-logs-sg", accesskeyID, accessKeySecret, DataCenterSettings.LogServiceTls);
    public override string getLogStore() => "logs-sg";
    public override LogServiceClient GetLogServiceClient() => _client;
}

public class WestAmericaLogConfig(string accesskeyID, string accessKeySecret) : LogConfig
{
    readonly LogServiceClient _client = new(DataCenterSettings.LogServiceEndpoint, "orrin-logs-us", accesskeyID, accessKeySecret, DataCenterSettings.LogServiceTls);
    public override string getLogStore() => "logs-us";
    public override LogServiceClient GetLogServiceClient() => _client;
}

public class TestLogConfig(string accesskeyID, string accessKeySecret) : LogConfig
{
    /// <summary>
    /// The project prefixes the shared endpoint in the Host header: "orrin-logs." plus the
    /// endpoint.
    /// </summary>
    readonly LogServiceClient _client = new(DataCenterSettings.LogServiceEndpoint, "orrin-logs", accesskeyID, accessKeySecret, DataCenterSettings.LogServiceTls);
    /// <summary>
    /// Becomes part of the signed path: "/logstores/logs-test/shards/lb".
    /// </summary>
    public override string getLogStore() => "logs-test";
    public override LogServiceClient GetLogServiceClient() => _client;
}
