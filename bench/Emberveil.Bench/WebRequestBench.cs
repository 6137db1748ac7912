using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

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

    public int Run(string[] args)
    {
        int megabytes = Option(args, "--size-mib", 200);
        int rounds = Option(args, "--rounds", 5);
        var nginx = WebRequestBenchNginx.FindExecutable();
        if (nginx == null) { Console.WriteLine("web-requests: skipped, nginx is not installed (apt-get install nginx-light)"); return 0; }
        var curl = FindOnPath("curl");
        if (curl == null) { Console.WriteLine("web-requests: skipped, curl is not installed"); return 0; }

        var work = Directory.CreateTempSubdirectory("ev-bench-web-");
        try
        {
            // nginx workers may run as another user: the served folder must be world-readable
            var root = Path.Combine(work.FullName, "www");
            Directory.CreateDirectory(root);
            OpenUp(work.FullName); OpenUp(root);
            long size = (long)megabytes << 20;
            var source = Path.Combine(root, "big.bin");
            WriteRandomFile(source, size);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(source, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            var expected = Md5(source);

            using var server = WebRequestBenchNginx.Start(nginx, Path.Combine(work.FullName, "nginx"), root);
            var url = $"http://127.0.0.1:{server.Port}/big.bin";
            var engineTarget = Path.Combine(work.FullName, "engine.bin");
            var curlTarget = Path.Combine(work.FullName, "curl.bin");
            Console.WriteLine($"web-requests: {megabytes} MiB from nginx at 127.0.0.1:{server.Port}, {rounds} rounds each, after a warm-up");

            // warm-up: JIT, connection pool, page cache
            WebRequestBenchRanges.Fetch(url, Math.Min(size, 32L << 20), engineTarget);
            RunCurl(curl, url, curlTarget);

            var engineRates = new List<double>();
            var curlRates = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                var watch = Stopwatch.StartNew();
                var result = WebRequestBenchRanges.Fetch(url, size, engineTarget);
                double engineSeconds = watch.Elapsed.TotalSeconds;
                engineRates.Add(megabytes / engineSeconds);
                double curlSeconds = RunCurl(curl, url, curlTarget);
                curlRates.Add(megabytes / curlSeconds);
                Console.WriteLine($"  round {i + 1}: engine {engineRates[^1],8:F0} MiB/s ({result.Frames} frames, {result.WriteSeconds:F2} s writing)   curl {curlRates[^1],8:F0} MiB/s");
            }
            if (Md5(engineTarget) != expected) { Console.WriteLine("web-requests: FAILED, the engine's copy differs from the source"); return 1; }
            if (Md5(curlTarget) != expected) { Console.WriteLine("web-requests: FAILED, curl's copy differs from the source"); return 1; }

            double engineMedian = Median(engineRates), curlMedian = Median(curlRates);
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
        foreach (var a in new[] { "-s", "-f", "-o", target, "-w", "%{time_total}", url }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed with status " + process.ExitCode);
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    static void WriteRandomFile(string path, long size)
    {
        var block = new byte[1 << 20];
        var random = new Random(1);
        using var file = File.Create(path);
        for (long done = 0; done < size; done += block.Length)
        {
            random.NextBytes(block);
            file.Write(block, 0, (int)Math.Min(block.Length, size - done));
        }
    }

    static void OpenUp(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    static string Md5(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexString(MD5.HashData(file));
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Where(f => f.Length > 0).Select(f => Path.Combine(f, name)).FirstOrDefault(File.Exists);

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
