using Emberveil.DevServices;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The player as a new user runs it: no services anywhere, so it starts its own stand-ins on the configured loopback
/// ports, takes the demo patch its build made, and the sample scripts talk to the account stand-in.
/// </summary>
public sealed class DevServicesTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-e2e-dev-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>
    /// The data folder is the same for each call, which is what lets the second start find the
    /// installed patch; the summary name is new each time. The exit rule is a parameter because the
    /// first start needs time for the network echoes, while the second may end as soon as the
    /// scripts start.
    /// </summary>
    PlayerRun Run(string config, string exitRule, string webSocket)
    {
        string summary = Path.Combine(_root, "summary-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        var args = new[] { PlayerBuild.Dll, "--headless", "--data-dir", Path.Combine(_root, "data"),
            "--config", config, "--answer", "confirm", "--exit-after", exitRule, "--summary", summary, "--ws-url", webSocket };
        // the player's own build, whose folder holds the content its build made
        return PlayerRun.Run(args, summary, dllGiven: true);
    }

    [Fact]
    public void AFreshDataFolderGetsTheDemoPatchFromTheEmbeddedServicesAndTheScriptsTalkToTheAccountStandIn()
    {
        Assert.True(PlayerBuild.Folder != null, "the player's build output (with DevContent/) was not found");
        Directory.CreateDirectory(_root);
        // every stand-in on a port of this test's own, so that runs side by side never meet
        var ports = FreePorts.StandIns.Take();
        int content = ports.Content, account = ports.Account, ws = ports.WebSocket;
        string wsUrl = ports.WebSocketUrl;
        var config = PlayerBuild.ShippedSettings();
        ports.ApplyTo(config);
        config["ContentServicePort"] = content;
        config["AccountServerPort"] = account;
        config["GateServerPort"] = account;
        string file = Path.Combine(_root, "appconfig.json");
        File.WriteAllText(file, config.ToJsonString());

        var first = Run(file, "seconds:8", wsUrl);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains($"dev services: content service stand-in on 127.0.0.1:{content}", first.Output);
        Assert.Contains($"dev services: account server stand-in on 127.0.0.1:{account}", first.Output);
        Assert.Equal(["CheckExtract", "Extract", "DownloadVersions", "CheckVersionUpdate", "None",
            "DownloadZip", "CheckZipMd5", "UnZip", "InitResource"], first.States);
        var packaged = File.ReadAllLines(Path.Combine(PlayerBuild.Folder!, "StreamingAssets", "version.txt"));
        Assert.True(first.InstalledRevision > int.Parse(packaged[1].Split('|')[1]), first.ToString());
        Assert.Single(first.Summary["downloadPrompts"]!.AsArray());
        Assert.Contains(first.Summary["screenTexts"]!.AsArray(), t => t!.GetValue<string>().StartsWith("正在更新 |") && t.GetValue<string>().EndsWith(")"));
        Assert.Contains(first.Summary["screenTexts"]!.AsArray(), t => t!.GetValue<string>().StartsWith("正在进入游戏 |100.0%"));
        Assert.True(first.MainRan);
        Assert.Contains("Game: connected (101)", first.Output);
        Assert.Contains("Game: echo (104)", first.Output);
        Assert.Contains($"dev services: websocket stand-in on 127.0.0.1:{ws}", first.Output);
        Assert.Contains("Game: websocket echo: hello 你好", first.Output);

        var second = Run(file, "scripts-started", wsUrl);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(["CheckExtract", "DownloadVersions", "CheckVersionUpdate", "InitResource"], second.States);
        Assert.Equal(first.InstalledRevision, second.InstalledRevision);
    }

    public void Dispose()
    {
        // A missing folder raises a DirectoryNotFoundException, which is an IOException, so a test
        // that failed before creating it still ends with its own message.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
