using System.Diagnostics;
using System.Globalization;
using System.Text;
using Emberveil.Player;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The player beside other programs: it uses a service it finds on a configured port only when that is our own
/// stand-in, starts its own on a free port beside anything else, and replaces a used stand-in that goes away
/// before the launch retries.
/// </summary>
public sealed class StandInAdoptionTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("ev-e2e-adopt-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A settings file with every stand-in on a port of this test's own and the content service on <paramref name="contentPort"/>.</summary>
    string Settings(int contentPort)
    {
        var config = PlayerBuild.ShippedSettings();
        FreePorts.StandIns.Take().ApplyTo(config);
        config["ContentServicePort"] = contentPort;
        string file = Path.Combine(_root, "appconfig.json");
        File.WriteAllText(file, config.ToJsonString());
        return file;
    }

    string[] Arguments(string config, string summary) =>
        [PlayerBuild.Dll, "--headless", "--data-dir", Path.Combine(_root, "data"), "--config", config,
         "--answer", "confirm", "--exit-after", "scripts-started", "--summary", summary, "--ws-url", $"ws://127.0.0.1:{FreePorts.Next()}/"];

    [Fact]
    public void A_plain_web_server_on_the_content_port_is_not_used_and_the_player_serves_the_patch_itself()
    {
        Assert.True(PlayerBuild.Folder != null, "the player's build output (with DevContent/) was not found");
        using var foreign = new FixedAnswerServer("{}");
        string summary = Path.Combine(_root, "summary.json");
        var run = PlayerRun.Run(Arguments(Settings(foreign.Port), summary), summary, dllGiven: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"dev services: 127.0.0.1:{foreign.Port} is not our content service stand-in (another program answers); the player starts its own on a free port", run.Output);
        Assert.Matches($@"dev services: content service stand-in on 127\.0\.0\.1:\d+ \(in place of 127\.0\.0\.1:{foreign.Port}\)", run.Output);
        // the demo patch came from our own stand-in; the other program was only asked who it is
        Assert.Contains("DownloadZip", run.States);
        Assert.True(run.InstalledRevision > 0, run.ToString());
        Assert.Equal(1, foreign.Requests);
    }

    [Fact]
    public void A_used_stand_in_killed_mid_download_is_replaced_before_the_retry()
    {
        Assert.True(PlayerBuild.Folder != null, "the player's build output (with DevContent/) was not found");
        int port = FreePorts.Next();
        // our stand-in as its own process, serving the build's demo patch and holding the archive part-way
        string served = DevContentFolder.Prepare(DevServicesHost.DefaultContentFolderOf(PlayerBuild.Folder!), port);
        var standInOutput = new StringBuilder();
        var start = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { typeof(Emberveil.DevServices.Program).Assembly.Location, "content", "--root", served,
                     "--port", port.ToString(CultureInfo.InvariantCulture), "--fault-path", ".zip", "--stall-after", "500" })
            start.ArgumentList.Add(a);
        start.RedirectStandardInput = true;
        using var standIn = PlayerRun.Launch(start, standInOutput);
        Process? player = null;
        try
        {
            Assert.True(Until(() => Text(standInOutput).Contains($"content service on http://127.0.0.1:{port}/")), Text(standInOutput));
            string summary = Path.Combine(_root, "summary.json");
            var output = new StringBuilder();
            player = PlayerRun.Start(Arguments(Settings(port), summary), output, dllGiven: true);
            Assert.True(Until(() => Text(standInOutput).Contains(".zip after 500 bytes")), Text(standInOutput) + Text(output));
            standIn.Kill(entireProcessTree: true);

            var run = PlayerRun.Finish(player, output, summary);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains($"dev services: our content service stand-in already answers on 127.0.0.1:{port}; the player uses it", run.Output);
            Assert.Contains($"dev services: the content service stand-in the player used on 127.0.0.1:{port} is gone (nothing answers); the player starts its own", run.Output);
            Assert.Contains($"dev services: content service stand-in on 127.0.0.1:{port}", run.Output);
            Assert.Contains("DownloadErrorTip", run.ErrorWindows);
            Assert.True(run.InstalledRevision > 0 && run.MainRan, run.ToString());
        }
        finally
        {
            if (!standIn.HasExited) standIn.Kill(entireProcessTree: true);
            if (player is { HasExited: false }) player.Kill(entireProcessTree: true);
        }
    }

    static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    static bool Until(Func<bool> condition)
    {
        var end = Environment.TickCount64 + 60_000;
        while (Environment.TickCount64 < end)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }
}
