/*
 * Checks how the player ends when it cannot go on or is told to stop: exit code 2 for malformed
 * settings, 0 after a termination signal and 3 for missing packaged content. Each test starts a
 * headless player without the dev services, using a temporary folder of its own as data folder.
 * The exit code is checked together with the output or the summary file, so the reason has to be
 * reported as well.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>Runs that must end, and say why: a broken settings file, and a termination request.</summary>
public sealed class RunEndingTests : IDisposable
{
    readonly string _temp = Directory.CreateTempSubdirectory("ev-ending-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    [Fact]
    public void ASettingsFileThatIsNotJsonStopsWithStatusTwoAndItsLine()
    {
        string config = Path.Combine(_temp, "appconfig.json");
        File.WriteAllText(config, "{\n  \"ZipPassWord\": \"654321\",\n  \"UpdateVariant\" \"plain\"\n}");
        var run = PlayerRun.Run(["--headless", "--no-dev-services", "--config", config, "--data-dir", _temp], summaryFile: null);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("configuration file is not valid JSON: " + config + " (line 3)", run.Output);
        Assert.DoesNotContain("654321", run.Output);
    }

    [Fact]
    public void ATerminationRequestWritesTheSummaryAsCtrlCDoes()
    {
        string summary = Path.Combine(_temp, "summary.json");
        var output = new StringBuilder();
        using var process = PlayerRun.Start(["--headless", "--editor", "--project-dir", Checkout.ContentRoot, "--data-dir", _temp,
            "--no-dev-services", "--summary", summary], output);
        // The signal may be sent only after the scripts have greeted, because the test later
        // expects MainRan to be true.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !Contains(output, "hello from the scripts")) Thread.Sleep(50);
        Assert.True(Contains(output, "hello from the scripts"), output.ToString());

        // Process.Kill sends SIGKILL on Unix, which leaves a program no chance to write anything,
        // so the kill command delivers SIGTERM. Waiting here covers only that command; Finish
        // deals with the player itself.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) kill.WaitForExit();
        var run = PlayerRun.Finish(process, output, summary);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(summary), run.ToString());
        Assert.True(run.MainRan, run.ToString());
        Assert.Equal(0, run.Summary["exit"]!["status"]!.GetValue<int>());
    }

    [Fact]
    public void AMissingPackagedContentFolderEndsAHeadlessRunWithExitThreeAndSaysWhy()
    {
        string summary = Path.Combine(_temp, "summary.json");
        var started = DateTime.UtcNow;
        var run = PlayerRun.Run(["--headless", "--no-dev-services", "--data-dir", _temp, "--content-dir", Path.Combine(_temp, "missing"),
            "--answer", "confirm", "--exit-after", "scripts-started", "--summary", summary], summary);
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(3, run.Summary["exit"]!["status"]!.GetValue<int>());
        Assert.StartsWith("launch error ExtractRes and no error window", run.Summary["exit"]!["reason"]!.GetValue<string>());
        // With nobody to answer an error window, the run has to end by itself within a minute and
        // not hang.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60), run.ToString());
    }

    static bool Contains(StringBuilder output, string text)
    {
        // The test polls while the player's output is still being added, and StringBuilder is not
        // thread-safe.
        lock (output) return output.ToString().Contains(text);
    }
}
