using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.DevServices;
using Emberveil.Host;
using FrameLoop = Emberveil.Engine.Engine;

namespace Emberveil.Bench;

/// <summary>
/// `bench block-download`: the launch's block download (FileUtils.DownloadAsync: size probe, 1 MiB ranges, 3 in
/// flight, written in order on its worker) of a 200 MiB file from a local nginx on the real frame loop, once at
/// 30 frames per second (the frame-bound download it replaced allowed 3 ranges per frame, 90 MiB/s) and once with
/// the frame cap lifted, side by side with curl and with a plain client paced like the old frame-bound loop in
/// the same run; the first download in a fresh process, at 30 fps and uncapped, beside the warmed figures.
/// </summary>
public sealed class BlockDownloadBench : IBenchCommand
{
    public string Name => "block-download";
    public string Description => "FileUtils block download vs the 3 MiB-per-frame bound at 30 fps and vs curl, local nginx (200 MiB)";
    public IReadOnlyList<string> Options => ["--size-mib", "--rounds"];

    public int Run(string[] args)
    {
        int megabytes = BenchOptions.Int(args, "--size-mib", 200);
        int rounds = BenchOptions.Int(args, "--rounds", 3);
        var curl = UpdateBenchSupport.FindOnPath("curl");
        if (!NginxServer.IsInstalled || curl == null) { Console.WriteLine("block-download: skipped, nginx or curl is not installed"); return 0; }

        var work = Directory.CreateTempSubdirectory("ev-bench-block-");
        try
        {
            string root = Path.Combine(work.FullName, "www");
            Directory.CreateDirectory(root);
            UpdateBenchSupport.OpenUp(work.FullName, true);
            UpdateBenchSupport.OpenUp(root, true);
            string source = Path.Combine(root, "patch.zip");
            UpdateBenchSupport.WriteRandomFile(source, (long)megabytes << 20);
            UpdateBenchSupport.OpenUp(source, false);
            string expected = UpdateBenchSupport.Md5(source);
            using var server = NginxServer.Start(Path.Combine(work.FullName, "nginx"), root, logRequests: false);
            string url = server.Url("patch.zip");
            string target = Path.Combine(work.FullName, "engine.zip");
            string curlTarget = Path.Combine(work.FullName, "curl.zip");
            Console.WriteLine($"block-download: {megabytes} MiB from nginx at 127.0.0.1:{server.Port}, {rounds} rounds after a warm-up");

            long size = (long)megabytes << 20;
            // the first download of a process, as a launch meets it, before anything here warms up
            var fresh = new List<double>();
            var freshFree = new List<double>();
            var freshCurl = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                fresh.Add(megabytes / FreshRunBench.Spawn(["block-download", url, target, "30"]));
                freshFree.Add(megabytes / FreshRunBench.Spawn(["block-download", url, target, "0"]));
                freshCurl.Add(megabytes / UpdateBenchSupport.Time(curl, null, "-s", "-f", "-o", curlTarget, url));
            }
            Download(url, target, 0);
            UpdateBenchSupport.Time(curl, null, "-s", "-f", "-o", curlTarget, url);
            PacedRangeClient.Download(url, curlTarget, size, 30);

            var capped = new List<double>();
            var free = new List<double>();
            var curlRates = new List<double>();
            var paced = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                capped.Add(megabytes / Download(url, target, 30));
                double rate = LastFrameRate;
                free.Add(megabytes / Download(url, target, 0));
                curlRates.Add(megabytes / UpdateBenchSupport.Time(curl, null, "-s", "-f", "-o", curlTarget, url));
                paced.Add(megabytes / PacedRangeClient.Download(url, curlTarget, size, 30));
                Console.WriteLine($"  round {i + 1}: 30 fps {capped[^1],6:F1} MiB/s ({rate:F1} frames/s ran, {capped[^1] / (3 * rate):F2} of their bound)   uncapped {free[^1],6:F0} MiB/s   curl {curlRates[^1],6:F0} MiB/s   " +
                    $"paced plain client {paced[^1],6:F1} MiB/s   fresh process at 30 fps {fresh[i],6:F1} MiB/s, uncapped {freshFree[i],6:F0} MiB/s (curl beside it {freshCurl[i],6:F0} MiB/s)");
            }
            if (UpdateBenchSupport.Md5(target) != expected || UpdateBenchSupport.Md5(curlTarget) != expected)
            {
                Console.WriteLine("block-download: FAILED, a copy differs from the source");
                return 1;
            }
            double bound = 3.0 * 30;
            double c = UpdateBenchSupport.Median(capped), f = UpdateBenchSupport.Median(free), k = UpdateBenchSupport.Median(curlRates);
            double p = UpdateBenchSupport.Median(paced), fr = UpdateBenchSupport.Median(fresh);
            double ff = UpdateBenchSupport.Median(freshFree), fk = UpdateBenchSupport.Median(freshCurl);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"block-download: 30 fps median {c:F1} MiB/s = {c / bound:F2} of the 90 MiB/s bound (target at least 0.95) {(c / bound >= 0.95 ? "met" : "MISSED")}, " +
                $"{c / p:F2} of the paced plain client's {p:F1} MiB/s; fresh process at 30 fps {fr:F1} MiB/s = {fr / bound:F2} of the bound; " +
                $"uncapped median {f:F0} MiB/s, curl {k:F0} MiB/s, ratio {f / k:F2}; " +
                $"fresh process uncapped {ff:F0} MiB/s, curl {fk:F0} MiB/s, ratio {ff / fk:F2} (target at least 1.0) {(ff / fk >= 1.0 ? "met" : "MISSED")}"));
            return 0;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>Frames per second the last download's loop really ran (a loaded machine misses some frame times).</summary>
    static double LastFrameRate;

    /// <summary>One block download from an empty target on the real frame loop; returns its wall seconds.</summary>
    internal static double Download(string url, string target, int frameRate)
    {
        if (File.Exists(target)) File.Delete(target);
        FrameLoop.Boot(new HeadlessBackend(), new RealClock());
        GameClock.TargetFrameRate = frameRate;
        bool ok = false, failed = false;
        var watch = Stopwatch.StartNew();
        Emberveil.Engine.TaskScheduler.Start(null, FileUtils.DownloadAsync(url, target, FileUtils.Max_Err_Times, _ => ok = true, () => failed = true, null));
        int frames = 0;
        for (; !ok && !failed; frames++) FrameLoop.Step();
        watch.Stop();
        LastFrameRate = frames / watch.Elapsed.TotalSeconds;
        FrameLoop.Shutdown();
        if (failed) throw new InvalidOperationException("the block download failed");
        return watch.Elapsed.TotalSeconds;
    }
}
