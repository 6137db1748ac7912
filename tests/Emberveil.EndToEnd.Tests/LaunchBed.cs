using Emberveil.DevServices;
using Emberveil.Engine;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// One test's world: a temporary data folder, a content service (the dev stand-in) serving a folder of its own,
/// the account stand-in the sample scripts connect to, a settings file, and runs of the real player against them.
/// </summary>
public sealed class LaunchBed : IDisposable
{
    readonly AccountServer _account = new();
    int _runs;

    /// <summary>Held while a test uses the engine's static folders and preference store; tests run side by side.</summary>
    static readonly object EngineStatics = new();

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "emberveil-e2e-" + Guid.NewGuid().ToString("N")[..12]);
    public string DataDir => Path.Combine(Root, "data");
    /// <summary>The data folder the player uses: DataDir/emberveil/.</summary>
    public string DataFolder => Path.Combine(DataDir, "emberveil");
    public string ServiceRoot => Path.Combine(Root, "service");
    public ContentService Service { get; } = new();
    public string ConfigFile => Path.Combine(Root, "appconfig.json");

    public LaunchBed()
    {
        Directory.CreateDirectory(ServiceRoot);
        Service.Start(ServiceRoot);
        _account.Start();
        UseChannel(Service.BaseUrl + "cnprd/orrin_api2.php");
    }

    /// <summary>The channel variant asking this web API address (test endpoint: the service's test path).</summary>
    public void UseChannel(string webUrl, string? testWebUrl = null) =>
        WriteConfig("channel", webUrl, testWebUrl ?? Service.BaseUrl + "emberveil/cnprd/orrin_api2.php");

    /// <summary>The plain variant reading versions.txt under these two folder addresses.</summary>
    public void UsePlain(string webUrl, string testWebUrl) => WriteConfig("plain", webUrl, testWebUrl);

    void WriteConfig(string variant, string webUrl, string testWebUrl) => File.WriteAllText(ConfigFile, $$"""
        {
          "UpdateVariant": "{{variant}}",
          "WebUrlCN": "{{webUrl}}",
          "TestWebUrl": "{{testWebUrl}}",
          "ZipPassWord": "{{TestContent.ZipPassword}}",
          "AssetBundleEncryptKey": "0x5A",
          "AccountServerHost": "127.0.0.1",
          "AccountServerPort": {{_account.Port}},
          "GateServerHost": "127.0.0.1",
          "GateServerPort": {{_account.Port}}
        }
        """);

    /// <summary>Stores an integer in the player's preference store before it starts (as an earlier run would have).</summary>
    public void StorePreference(string key, int value)
    {
        lock (EngineStatics) StorePreferenceAlone(key, value);
    }

    void StorePreferenceAlone(string key, int value)
    {
        Application.PersistentDataPath = DataDir;
        // a boot of the engine's own makes the store forget any earlier folder's values
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        try
        {
            Preferences.SetInt(key, value);
            Preferences.Save();
        }
        finally
        {
            Engine.Engine.Shutdown();
            Application.ResetOverrides();
        }
    }

    // real time, not the manual clock: the transfers' stall limits count engine seconds, and the servers are real
    public List<string> Arguments(string content, params string[] extra)
    {
        var args = new List<string>
        {
            "--headless", "--no-dev-services", "--frames", "200000",
            "--data-dir", DataDir, "--content-dir", content, "--config", ConfigFile,
        };
        args.AddRange(extra);
        return args;
    }

    public string NextSummaryFile() => Path.Combine(Root, $"summary-{++_runs}.json");

    /// <summary>Runs the player to its end; by default it confirms everything and stops once the scripts started.</summary>
    public PlayerRun Run(string content, params string[] extra)
    {
        if (extra.Length == 0) extra = ["--answer", "confirm", "--exit-after", "scripts-started"];
        string summary = NextSummaryFile();
        var args = Arguments(content, extra);
        args.AddRange(["--summary", summary]);
        return PlayerRun.Run(args, summary);
    }

    /// <summary>Paths of every file in the data folder, relative and with "/".</summary>
    public string[] DataFiles() => Directory.Exists(DataFolder)
        ? Directory.GetFiles(DataFolder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(DataFolder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
        : [];

    public void Dispose()
    {
        Service.Dispose();
        _account.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
