/*
 * Runs a local log service for each telemetry test and points the data centre at it. The
 * constructor creates the folder, starts the service and then applies settings that depend on its
 * port; Dispose stops the data centre before the service and the folder go away. OutboxFolder,
 * Timing and the activation preference are static state that outlives a test, so a derived class
 * that overrides Dispose has to call this one.
 */
using Emberveil.DevServices;
using Emberveil.Host.Tests.Launch;

namespace Emberveil.Host.Tests.Telemetry;

/// <summary>
/// The log service stand-in on a free port, the settings pointing the data centre at it, an outbox in a fresh
/// temporary folder and short waits (a test that proves a product wait sets its own).
/// </summary>
public abstract class DataCenterTestBed : HostTestBase
{
    protected const string KeyId = "testAccessKeyId000000000";
    protected const string KeySecret = "testAccessKeySecretXYZ12345678";
    protected readonly LogService Service;
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "emberveil-dc-" + Guid.NewGuid().ToString("N"));
    protected string RecordsFile => Path.Combine(Folder, "records.jsonl");
    protected string OutboxFolder => Path.Combine(Folder, "outbox");

    /// <summary>
    /// Replaces the product waits in the constructor. With back-off between 50 ms and 400 ms,
    /// several retries fit inside the 10 s that WaitFor allows.
    /// </summary>
    protected static readonly DataCenterTiming Quick = new()
    {
        GateWaitMs = 100, FirstBackoff = TimeSpan.FromMilliseconds(50), MaxBackoff = TimeSpan.FromMilliseconds(400), LookupAttemptMs = 1000,
    };

    protected DataCenterTestBed()
    {
        Directory.CreateDirectory(Folder);
        Service = new LogService { AccessKeyId = KeyId, AccessKeySecret = KeySecret, RecordsFile = RecordsFile };
        Service.Start();
        // Reads Service.Port, so it comes after the service has started.
        Configure(KeySecret);
        OrrinDataCenter.OutboxFolder = OutboxFolder;
        OrrinDataCenter.Timing = Quick;
        // Clears a flag left by an earlier run; InitDesktop would otherwise not send the activate
        // event.
        Emberveil.Engine.Preferences.DeleteKey(SDKOrrinData.ActivateKey);
    }

    protected void Configure(string secret) => AppConfig.FromValues(
        ("LogServiceEndpoint", "127.0.0.1:" + Service.Port), ("LogServiceTls", "false"),
        ("DataCenterLinkHost", "http://127.0.0.1:" + Service.Port),
        ("accessKeyId", KeyId), ("accessKey", secret), ("DataCenterAppIdCNOfficial", "cn-10003"),
        ("DesktopPackageId", "com.emberveil.desktop")).Apply();

    /// <summary>The desktop bridge's device parameters: seven of them empty.</summary>
    protected static Dictionary<string, string?> DesktopParameters() => new()
    {
        ["appId"] = "cn-10003", ["deviceId"] = "device-1", ["channelId"] = "qqGames", ["android_id"] = "", ["area"] = "CN",
        ["deviceInfo"] = "", ["deviceName"] = "", ["deviceType"] = "", ["packageName"] = "com.emberveil.desktop", ["planId"] = "",
        ["pushId"] = "", ["os"] = "2", ["user_agent"] = "",
    };

    protected static bool WaitFor(Func<bool> condition, int timeoutMs = 10000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        // A last look after the deadline, so a condition that came true during the final sleep
        // still counts.
        return condition();
    }

    public override void Dispose()
    {
        // Comes first, while the service and the outbox folder that the data centre uses still
        // exist.
        OrrinDataCenter.Shutdown();
        OrrinDataCenter.OutboxFolder = null;
        OrrinDataCenter.Timing = DataCenterTiming.Product;
        Emberveil.Engine.Preferences.DeleteKey(SDKOrrinData.ActivateKey);
        Service.Dispose();
        base.Dispose();
        // A file still in use raises IOException and leaves the folder behind without failing the
        // test; other exceptions still surface.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
