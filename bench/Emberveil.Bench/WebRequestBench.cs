/*
 * Writes a file of random bytes into a temporary folder, has nginx serve it, and times the
 * engine's fetch and curl against each other. Run takes the size, whose MiB count also serves as
 * the numerator of each rate, then warms both clients up and runs the timed rounds. Afterwards it
 * compares both copies with the source's MD5 and prints the medians. Exit status 1 means a copy
 * differs; a missing tool gives 0.
 */
using System.Diagnostics;
using System.Globalization;
using Emberveil.DevServices;

namespace Emberveil.Bench;

/// <summary>
/// `bench web-requests`: a 200 MiB file from a local nginx, fetched by the engine's requests as
/// 1 MiB ranges with 3 in flight and by curl as one stream, alternately in the same run; prints the
/// throughput ratio engine / curl. Skips when nginx or curl is missing.
/// </summary>
public sealed class WebRequestBench : IBenchCommand
{
    public string Name => "web-requests";
    public string Description => "engine range requests vs curl against a local nginx (200 MiB, 1 MiB ranges, 3 in flight)";
    public IReadOnlyList<string> Options => ["--size-mib", "--rounds"];

    public int Run(string[] args)
    {
        int megabytes = BenchOptions.Int(args, "--size-mib", 200);
        int rounds = BenchOptions.Int(args, "--rounds", 5);
        if (!NginxServer.IsInstalled) { Console.WriteLine("web-requests: skipped, nginx is not installed (apt-get install nginx-light)"); return 0; }
        var curl = UpdateBenchSupport.FindOnPath("curl");
        if (curl == null) { Console.WriteLine("web-requests: skipped, curl is not installed"); return 0; }

        var work = Directory.CreateTempSubdirectory("ev-bench-web-");
        try
        {
            // nginx workers may run as another user: the served folder must be world-readable
            var root = Path.Combine(work.FullName, "www");
            Directory.CreateDirectory(root);
            UpdateBenchSupport.OpenUp(work.FullName, folder: true); UpdateBenchSupport.OpenUp(root, folder: true);
            // Widened before the shift: 2048 << 20 is 2^31, one more than an int holds.
            long size = (long)megabytes << 20;
            var source = Path.Combine(root, "big.bin");
            UpdateBenchSupport.WriteRandomFile(source, size);
            UpdateBenchSupport.OpenUp(source, folder: false);
            var expected = UpdateBenchSupport.Md5(source);

            // Declared inside the try block, so it is disposed before the finally block deletes
            // the folder it serves from.
            using var server = NginxServer.Start(Path.Combine(work.FullName, "nginx"), root, logRequests: false);
            var url = server.Url("big.bin");
            var engineTarget = Path.Combine(work.FullName, "engine.bin");
            var curlTarget = Path.Combine(work.FullName, "curl.bin");
            Console.WriteLine($"web-requests: {megabytes} MiB from nginx at 127.0.0.1:{server.Port}, {rounds} rounds each, after a warm-up");

            // warm-up: JIT, connection pool, page cache
            WebRequestBenchRanges.Fetch(url, Math.Min(size, 32L << 20), engineTarget);
            // Takes the whole file, where the engine's warm-up stops at 32 MiB; the returned time
            // is dropped.
            RunCurl(curl, url, curlTarget);

            var engineRates = new List<double>();
            var curlRates = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                // This clock covers all of Fetch, including engine boot, file writes and shutdown,
                // while curl's own figure leaves out starting its process. 200 MiB in 0.5 s gives
                // 400 MiB/s.
                var watch = Stopwatch.StartNew();
                var result = WebRequestBenchRanges.Fetch(url, size, engineTarget);
                double engineSeconds = watch.Elapsed.TotalSeconds;
                engineRates.Add(megabytes / engineSeconds);
                double curlSeconds = RunCurl(curl, url, curlTarget);
                curlRates.Add(megabytes / curlSeconds);
                Console.WriteLine($"  round {i + 1}: engine {engineRates[^1],8:F0} MiB/s ({result.Frames} frames, {result.WriteSeconds:F2} s writing)   curl {curlRates[^1],8:F0} MiB/s");
            }
            // Each round overwrites the same two targets, so the hashes cover the last round's
            // copies.
            if (UpdateBenchSupport.Md5(engineTarget) != expected) { Console.WriteLine("web-requests: FAILED, the engine's copy differs from the source"); return 1; }
            if (UpdateBenchSupport.Md5(curlTarget) != expected) { Console.WriteLine("web-requests: FAILED, curl's copy differs from the source"); return 1; }

            double engineMedian = UpdateBenchSupport.Median(engineRates), curlMedian = UpdateBenchSupport.Median(curlRates);
            // The ratio is only reported: 600 against 1000 MiB/s prints 0.60 and still exits with
            // 0.
            Console.WriteLine($"web-requests: engine median {engineMedian:F0} MiB/s, curl median {curlMedian:F0} MiB/s, " +
                              $"ratio engine/curl {engineMedian / curlMedian:F2} (target at least 0.70)");
            return 0;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>Seconds curl took for the whole file, as curl itself measured it.</summary>
    static double RunCurl(string curl, string url, string target)
    {
        var start = new ProcessStartInfo(curl) { UseShellExecute = false, RedirectStandardOutput = true };
        // -o keeps the body out of standard output, leaving just the time that -w prints; -f turns
        // an HTTP error status into a failing exit code, so an error page is not timed as a
        // download.
        foreach (var a in new[] { "-s", "-f", "-o", target, "-w", "%{time_total}", url }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed with status " + process.ExitCode);
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }
}
