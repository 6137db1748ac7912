/*
 * Starts the player as a separate process against local servers and reads the summary each run
 * returns. Run prepares one temporary folder with the tool configuration and the packaged content,
 * which both scenarios share, then combines their statuses. SecondStart fills a data folder with
 * one unmeasured start and times further starts on it; FirstStartWithPatch publishes a patch
 * through nginx and starts once on an empty data folder. Only the second start is held to a time;
 * the patch run passes or fails on whether the patch was installed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Emberveil.DevServices;

namespace Emberveil.Bench;

/// <summary>
/// `bench launch`: the real player, headless, as its own process. A second start with nothing to update, from
/// process start to the scripts' Main() (target under 1.5 s); and a first start that downloads and unpacks a
/// 50 MiB patch of 500 files from nginx, with frames and seconds per launch state.
/// </summary>
public sealed class LaunchBench : IBenchCommand
{
    /// <summary>
    /// In seconds, compared with the median to Main() and not with the time of the whole process.
    /// </summary>
    const double SecondStartTarget = 1.5;

    public string Name => "launch";
    public string Description => "player process start to Main() on a second start (target < 1.5 s); first start with a 50 MiB / 500-file patch from nginx";
    public IReadOnlyList<string> Options => ["--rounds", "--files", "--mib"];

    public int Run(string[] args)
    {
        int rounds = BenchOptions.Int(args, "--rounds", 5);
        int files = BenchOptions.Int(args, "--files", 500);
        int mib = BenchOptions.Int(args, "--mib", 50);
        var work = Directory.CreateTempSubdirectory("ev-bench-launch-");
        try
        {
            string config = PlayerBenchSupport.ToolConfig(work.FullName);
            string packaged = PlayerBenchSupport.Packaged(work.FullName, config);
            int status = SecondStart(work.FullName, packaged, rounds);
            // The patch run goes ahead even when the second start missed its target; or-ing the
            // statuses keeps either failure in the exit status.
            status |= FirstStartWithPatch(work.FullName, packaged, config, files, mib);
            return status;
        }
        finally { work.Delete(recursive: true); }
    }

    /// <summary>
    /// Returns 1 when the preparing start never reaches the scripts or when the median is not below
    /// the target, otherwise 0.
    /// </summary>
    int SecondStart(string work, string packaged, int rounds)
    {
        string service = Path.Combine(work, "service");
        Directory.CreateDirectory(service);
        using var content = new ContentService();
        content.Start(service);
        string config = PlayerBenchSupport.PlayerConfig(work, "channel", content.BaseUrl + "cnprd/orrin_api2.php");
        // The same data folder serves the preparing start and all rounds; a new one per round
        // would measure first starts instead.
        string data = Path.Combine(work, "data-second");
        var first = PlayerBenchSupport.Player(config, packaged, data, out _);
        if (first["scriptsStarted"]?.GetValue<bool>() != true) { Console.WriteLine("launch: the first start did not reach the scripts"); return 1; }

        var toMain = new List<double>();
        var wall = new List<double>();
        int frames = 0;
        for (int i = 0; i < rounds; i++)
        {
            var summary = PlayerBenchSupport.Player(config, packaged, data, out double seconds);
            // Two times are kept per run: the one taken from the player's own summary, which the
            // target applies to, and the wall time of the process, which is only printed.
            toMain.Add(PlayerBenchSupport.ToMain(summary));
            // Overwritten each round, so the frame count printed below is that of the last run.
            frames = summary["scriptsStartedFrame"]!.GetValue<int>();
            wall.Add(seconds);
        }
        double median = UpdateBenchSupport.Median(toMain);
        Console.WriteLine($"second start (nothing to update), {rounds} runs: process start to Main() median {median:F3} s " +
            $"(min {toMain.Min():F3}, max {toMain.Max():F3}), {frames} frames; whole process median {UpdateBenchSupport.Median(wall):F3} s");
        Console.WriteLine($"  target < {SecondStartTarget} s: ratio {median / SecondStartTarget:F2} {(median < SecondStartTarget ? "met" : "MISSED")}");
        return median < SecondStartTarget ? 0 : 1;
    }

    int FirstStartWithPatch(string work, string packaged, string toolConfig, int files, int mib)
    {
        // Without nginx this half counts as passed, so the exit status then rests on the second
        // start alone.
        if (!NginxServer.IsInstalled) { Console.WriteLine("first start with a patch: skipped, nginx is not installed"); return 0; }
        // The size per file is the total divided by the count, rounded down: 50 MiB over 500 files
        // gives 104857 bytes each. The cast to long comes first because the product would overflow
        // an int from 2048 MiB on.
        string root = PlayerBenchSupport.PublishPatch(work, packaged, toolConfig, files, (long)mib * 1024 * 1024 / files);
        using var nginx = NginxServer.Start(Path.Combine(work, "nginx"), root, logRequests: false);
        string baseUrl = nginx.Url("prod/");
        string config = PlayerBenchSupport.PlayerConfig(work, "plain", baseUrl);
        // A data folder of its own, so nothing from the second-start runs is already in place.
        var summary = PlayerBenchSupport.Player(config, packaged, Path.Combine(work, "data-first"), out double seconds);
        string archive = PlayerBenchSupport.PatchArchive(root);
        Console.WriteLine($"first start with a patch of {files} files, archive {new FileInfo(archive).Length / 1048576.0:F1} MiB from nginx: " +
            $"scripts after {summary["scriptsStartedSeconds"]?.GetValue<double>():F2} s, {summary["scriptsStartedFrame"]} frames (process {seconds:F2} s)");
        PlayerBenchSupport.PrintStates(summary);
        return PlayerBenchSupport.Installed(summary, 200) ? 0 : 1;
    }
}
