/*
 * Runs the player in a real window on a virtual display and has it save a screenshot in a chosen
 * launch state. RunInWindow prepares the arguments and the summary file for both tests: one slows
 * a download through nginx and checks that the picture has content, the other captures a state
 * that lasts only a few frames. XvfbNginxFact skips them on machines that lack the tools.
 */
using Emberveil.DevServices;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>A test that needs a virtual display; skipped with a reason where xvfb-run or nginx is missing.</summary>
public sealed class XvfbNginxFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null and shows the text as the reason. If both tools
    /// are missing, only xvfb-run is named.
    /// </summary>
    public XvfbNginxFactAttribute()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) Skip = "xvfb-run is not installed (Debian package xvfb)";
        else if (!NginxServer.IsInstalled) Skip = "nginx is not installed (Debian package nginx-light)";
    }
}

/// <summary>The window of the player during a download: the loading screen is drawn, not a blank picture.</summary>
public sealed class WindowScreenshotTests : IDisposable
{
    readonly LaunchBed _bed = new();

    /// <summary>The player in a window, confirming everything until the scripts start, saving the window in that launch state.</summary>
    PlayerRun RunInWindow(string content, string state, string shot)
    {
        string summary = _bed.NextSummaryFile();
        // Without a window there is nothing to picture, so "--headless" is filtered out of the
        // bed's arguments.
        var args = _bed.Arguments(content, "--answer", "confirm", "--exit-after", "scripts-started", "--summary", summary,
            "--screenshot-in", state, shot).Where(a => a != "--headless");
        return PlayerRun.Run(args, summary, launcher: PlayerRun.VirtualDisplay);
    }

    [XvfbNginxFact]
    public void TheLoadingScreenIsDrawnDuringADownload()
    {
        string content = TestContent.Packaged(100, "1.0.100");
        TestContent.Patch(content, TestContent.Big(140, 3), _bed.ServiceRoot, "http://127.0.0.1:1/");
        // At 256 KiB a second per connection a 1 MiB block takes about four seconds, so the
        // download state lasts long enough for the loading screen to be drawn.
        using var nginx = NginxServer.Start(Path.Combine(_bed.Root, "nginx"), _bed.ServiceRoot, bytesPerSecond: 256 * 1024);
        string channelFile = Path.Combine(_bed.ServiceRoot, "channel-versions.json");
        // Must happen before the player starts, since the patch was listed under a placeholder
        // address that does not lead to nginx.
        File.WriteAllText(channelFile, File.ReadAllText(channelFile).Replace("http://127.0.0.1:1/", nginx.BaseUrl));

        string shot = Path.Combine(_bed.Root, "download.png");
        var run = RunInWindow(content, "DownloadZip", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());

        var pixels = ImagePixels.Read(shot);
        Assert.Equal(1334, pixels.GetLength(1));
        // A picture of one flat colour counts as 1, so more than 50 colours means that something
        // was really drawn.
        int colours = ScreenPictures.Colours(pixels);
        Assert.True(colours > 50, $"only {colours} colours: blank picture? {shot}");
    }

    [XvfbNginxFact]
    public void AStateThatLastsAFrameIsStillPictured()
    {
        string content = TestContent.Packaged(100, "1.0.100");
        string shot = Path.Combine(_bed.Root, "check.png");
        var run = RunInWindow(content, "CheckVersionUpdate", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        var times = run.Summary["stateTimes"]!.AsArray();
        int at = times.ToList().FindIndex(t => t!["state"]!.GetValue<string>() == "CheckVersionUpdate");
        // The duration is the gap between this state's start frame and the next one's, for example
        // 41 - 40 = 1 frame, so a following entry has to exist. FindIndex gives -1 if the state
        // was never entered.
        Assert.True(at >= 0 && at + 1 < times.Count, run.ToString());
        Assert.True(times[at + 1]!["frame"]!.GetValue<int>() - times[at]!["frame"]!.GetValue<int>() < 10, "the state lasted ten frames or more");
        Assert.True(File.Exists(shot), run.ToString());
    }

    public void Dispose() => _bed.Dispose();
}
