/*
 * Compares the throughput of CheckZipMd5 with that of the md5sum program on one file of random
 * bytes. Both run once untimed, then take turns in each round, and the medians are compared. The
 * exit status is 1 only when a timed check rejects the digest; the ratio is just printed.
 */
using System.Diagnostics;
using System.Globalization;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>`bench md5`: the archive digest (VersionUtils.CheckZipMd5) of a 100 MiB file vs md5sum in the same run.</summary>
public sealed class Md5Bench : IBenchCommand
{
    public string Name => "md5";
    public string Description => "archive MD5 check (CheckZipMd5) vs md5sum on a 100 MiB file";
    public IReadOnlyList<string> Options => ["--size-mib", "--rounds"];

    public int Run(string[] args)
    {
        int megabytes = BenchOptions.Int(args, "--size-mib", 100);
        int rounds = BenchOptions.Int(args, "--rounds", 5);
        var md5sum = UpdateBenchSupport.FindOnPath("md5sum");
        if (md5sum == null) { Console.WriteLine("md5: skipped, md5sum is not installed"); return 0; }
        var work = Directory.CreateTempSubdirectory("ev-bench-md5-");
        try
        {
            string file = Path.Combine(work.FullName, "patch.zip");
            UpdateBenchSupport.WriteRandomFile(file, (long)megabytes << 20);
            // The check needs an expected digest and size, so both are taken from the file just
            // written: 100 MiB is 100 << 20 = 104857600 bytes.
            var version = new VersionData(1, 1, "b", 1, (ulong)megabytes << 20, UpdateBenchSupport.Md5(file));
            // One untimed pass each, so that compiling the method and first reading the file do
            // not weigh on the first round.
            VersionUtils.CheckZipMd5(file, version);
            UpdateBenchSupport.Time(md5sum, null, file);
            var ours = new List<double>();
            var theirs = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                var watch = Stopwatch.StartNew();
                // A false result would make the speed meaningless, so the run stops; the finally
                // block still removes the folder.
                if (!VersionUtils.CheckZipMd5(file, version)) { Console.WriteLine("md5: FAILED, the digest differs"); return 1; }
                // Size over seconds, so higher is better: 100 MiB in 0.2 s is 500 MiB/s. A ratio
                // above 1 below means CheckZipMd5 was faster.
                ours.Add(megabytes / watch.Elapsed.TotalSeconds);
                theirs.Add(megabytes / UpdateBenchSupport.Time(md5sum, null, file));
                Console.WriteLine($"  round {i + 1}: CheckZipMd5 {ours[^1],6:F0} MiB/s   md5sum {theirs[^1],6:F0} MiB/s");
            }
            double a = UpdateBenchSupport.Median(ours), b = UpdateBenchSupport.Median(theirs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"md5: CheckZipMd5 median {a:F0} MiB/s, md5sum {b:F0} MiB/s, ratio {a / b:F2} (target at least 0.90)"));
            return 0;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
