using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The player as it ships: published into an empty folder and started from there, with nothing of the checkout
/// around it, it finds its settings, packaged content and demo patch beside the executable and reaches the scripts.
/// </summary>
public sealed class PublishedPlayerTests : IDisposable
{
    static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(4);

    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-e2e-publish-" + Guid.NewGuid().ToString("N")[..12]);

    [Fact]
    public void ThePublishedFolderRunsOnItsOwnToTheScripts()
    {
        string published = Path.Combine(_root, "player");
        var (publishExit, publishOutput) = RunToEnd("dotnet", ["publish", Path.Combine(Checkout.Root, "src", "Emberveil.Player"),
            "-c", "Release", "-o", published, "--nologo"], Checkout.Root, new(), PublishLimit);
        Assert.True(publishExit == 0, publishOutput);
        foreach (string beside in new[] { "config/appconfig.json", "StreamingAssets/version.txt", "StreamingAssets/files.txt", "DevContent/channel-versions.json" })
            Assert.True(File.Exists(Path.Combine(published, beside)), beside + " is missing from the published folder");

        // started from elsewhere, so nothing is found through the working folder; free ports in place of the defaults
        string elsewhere = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        // every stand-in on a port of this test's own, so that runs side by side never meet
        var ports = FreePorts.StandIns.Take();
        int content = ports.Content, account = ports.Account;
        var settings = ports.Settings.ToDictionary(s => "EMBERVEIL_" + s.Key, s => s.Value.ToString());
        settings["EMBERVEIL_AccountServerPort"] = account.ToString();
        settings["EMBERVEIL_GateServerPort"] = account.ToString();
        string summaryFile = Path.Combine(_root, "summary.json");
        string executable = Path.Combine(published, OperatingSystem.IsWindows() ? "Emberveil.Player.exe" : "Emberveil.Player");
        var (exit, output) = RunToEnd(executable, ["--headless", "--data-dir", Path.Combine(_root, "data"), "--answer", "confirm",
            "--exit-after", "scripts-started", "--summary", summaryFile, "--ws-url", ports.WebSocketUrl], elsewhere, settings, PlayerRun.Limit);

        Assert.True(exit == 0, output);
        var summary = JsonNode.Parse(File.ReadAllText(summaryFile))!.AsObject();
        Assert.True(summary["mainRan"]?.GetValue<bool>() == true, output);
        Assert.Contains($"dev services: content service stand-in on 127.0.0.1:{content}", output);
        var packaged = File.ReadAllLines(Path.Combine(published, "StreamingAssets", "version.txt"));
        Assert.True(summary["installedVersion"]!["svnVersionCode"]!.GetValue<int>() > int.Parse(packaged[1].Split('|')[1]), "the demo patch was not installed:\n" + output);
    }

    static (int Exit, string Output) RunToEnd(string program, IEnumerable<string> args, string workingFolder,
        Dictionary<string, string> environment, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = workingFolder };
        foreach (var a in args) start.ArgumentList.Add(a);
        PlayerRun.RemoveInheritedSettings(start);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        var output = new StringBuilder();
        using var process = PlayerRun.Launch(start, output);
        PlayerRun.WaitOrKill(process, output, limit, program);
        lock (output) return (process.ExitCode, output.ToString());
    }

    public void Dispose()
    {
        try { if (Directory.Exists(_root)) Directory.Delete(_root, true); } catch (IOException) { }
    }
}
