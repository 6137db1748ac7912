using System.Diagnostics;
using System.Text;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The player as it ships: published with README's command into an empty folder and started from elsewhere with
/// README's check, as a new user with no data folder yet would, it finds its settings, packaged content and demo
/// patch beside the executable and reaches the scripts.
/// </summary>
public sealed class PublishedPlayerTests : IDisposable
{
    public static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(4);

    /// <summary>
    /// The GUID part keeps simultaneous runs out of each other's folder. Only the path is made
    /// here; the folder itself appears with the publish step.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-e2e-publish-" + Guid.NewGuid().ToString("N")[..12]);

    [Fact]
    public void TheReadmesPublishAndCheckRunOnTheirOwnToTheScriptsFromACleanDataFolder()
    {
        string published = Path.Combine(_root, "player");
        var publish = ReadmeCommand.WithFolder(ReadmeCommand.StartingWith("dotnet publish src/Emberveil.Player -c Release -o out/player"), "out/player", published);
        var (publishExit, publishOutput) = RunToEnd(publish[0], [.. publish[1..], .. Isolated(_root)], Checkout.Root, new(), PublishLimit);
        Assert.True(publishExit == 0, publishOutput);
        foreach (string beside in new[] { "config/appconfig.json", "StreamingAssets/version.txt", "StreamingAssets/files.txt", "DevContent/channel-versions.json", "Resources.emberveil" })
            Assert.True(File.Exists(Path.Combine(published, beside)), beside + " is missing from the published folder");

        // started from elsewhere, so nothing is found through the working folder; a home of its own, so the
        // per-user data folder starts empty; every stand-in on a port of this test's own, so runs side by side never meet
        string elsewhere = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        string home = Directory.CreateDirectory(Path.Combine(_root, "home")).FullName;
        var ports = FreePorts.StandIns.Take();
        var settings = ports.Settings.ToDictionary(s => "EMBERVEIL_" + s.Key, s => s.Value.ToString());
        settings["EMBERVEIL_AccountServerPort"] = ports.Account.ToString();
        settings["EMBERVEIL_GateServerPort"] = ports.Account.ToString();
        settings["HOME"] = home;
        settings["XDG_DATA_HOME"] = "";
        var check = ReadmeCommand.WithFolder(ReadmeCommand.StartingWith("out/player/Emberveil.Player"), "out/player", published);
        var (exit, output) = RunToEnd(check[0], check[1..], elsewhere, settings, PlayerRun.Limit);

        Assert.True(exit == 0, output);
        Assert.Contains("automated run stops: scripts-started", output);
        Assert.Contains($"dev services: content service stand-in on 127.0.0.1:{ports.Content}", output);
        // the demo patch was installed into the new user's data folder
        var installed = Directory.GetFiles(home, "localversion.txt", SearchOption.AllDirectories);
        Assert.True(installed.Length == 1, "no installed version under the new home:\n" + output);
        int packaged = int.Parse(File.ReadAllLines(Path.Combine(published, "StreamingAssets", "version.txt"))[1].Split('|')[1]);
        Assert.True(int.Parse(File.ReadAllLines(installed[0])[1].Split('|')[^1]) > packaged, "the demo patch was not installed:\n" + output);
    }

    /// <summary>Build folders of the test's own, so that publishing never meets another build of the checkout.</summary>
    public static string[] Isolated(string root) => ["--artifacts-path", Path.Combine(root, "artifacts"), "--nologo"];

    public static (int Exit, string Output) RunToEnd(string program, IEnumerable<string> args, string workingFolder,
        Dictionary<string, string> environment, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = workingFolder };
        foreach (var a in args) start.ArgumentList.Add(a);
        PlayerRun.RemoveInheritedSettings(start);
        foreach (var (key, value) in environment)
            if (value.Length == 0) start.Environment.Remove(key);
            else start.Environment[key] = value;
        var output = new StringBuilder();
        using var process = PlayerRun.Launch(start, output);
        PlayerRun.WaitOrKill(process, output, limit, program);
        lock (output) return (process.ExitCode, output.ToString());
    }

    public void Dispose()
    {
        // The folder may not exist if the test failed early. A file still held open raises
        // IOException, which is swallowed so that cleanup does not fail the test.
        try { if (Directory.Exists(_root)) Directory.Delete(_root, true); } catch (IOException) { }
    }
}
