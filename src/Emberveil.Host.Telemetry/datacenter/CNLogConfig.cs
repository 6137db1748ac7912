namespace Emberveil.Host;

/// <summary>
/// The mainland log store, the one the desktop build writes to. Building it builds the shared client: the
/// configured endpoint, project "orrin-logs", the key pair, a 3000 ms time-out.
/// </summary>
public class CNLogConfig : LogConfig
{
    public readonly string endpoint = DataCenterSettings.LogServiceEndpoint;
    public readonly string project = "orrin-logs";
    public readonly string logStore = "logs-ol";
    public readonly string accesskeyID;
    internal readonly string accessKeySecret;

    static LogServiceClient? _client;

    public CNLogConfig(string accesskeyID, string accessKeySecret)
    {
        this.accesskeyID = accesskeyID;
        this.accessKeySecret = accessKeySecret;
        // a client still sending keeps its own; the newest configuration's client serves what comes next
        _client = new LogServiceClient(endpoint, project, accesskeyID, accessKeySecret, DataCenterSettings.LogServiceTls, LogServiceClient.DefaultTimeoutMs);
    }

    public override string getLogStore() => logStore;
    public override LogServiceClient GetLogServiceClient() => _client!;
}
