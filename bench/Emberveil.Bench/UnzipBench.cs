using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;
using FrameLoop = Emberveil.Engine.Engine;

namespace Emberveil.Bench;

/// <summary>
/// `bench unzip`: unpacking password-protected patch archives (one 100 MiB entry; 2,000 small entries) with the
/// launch's resumable unpack on an uncapped frame loop, side by side with Info-ZIP `unzip -P` on the same archives.
/// </summary>
public sealed class UnzipBench : IBenchCommand
{
    const string Password = "135790";

    public string Name => "unzip";
    public string Description => "resumable patch unpack (IEUnMakeZipFile) vs Info-ZIP unzip -P (100 MiB entry; 2,000 small entries)";

    public int Run(string[] args)
    {
        int rounds = BenchOptions.Int(args, "--rounds", 3);
        var zip = UpdateBenchSupport.FindOnPath("zip");
        var unzip = UpdateBenchSupport.FindOnPath("unzip");
        if (zip == null || unzip == null) { Console.WriteLine("unzip: skipped, Info-ZIP zip/unzip is not installed"); return 0; }
        var work = Directory.CreateTempSubdirectory("ev-bench-unzip-");
        try
        {
            Application.PersistentDataPath = Path.Combine(work.FullName, "persistent");
            int status = 0;
            status |= Compare("one 100 MiB entry", MakeArchive(zip, work.FullName, "big", 1, 100 << 20), unzip, work.FullName, rounds);
            status |= Compare("2,000 entries of 4-60 KiB", MakeArchive(zip, work.FullName, "small", 2000, 0), unzip, work.FullName, rounds);
            return status;
        }
        finally
        {
            Application.ResetOverrides();
            work.Delete(recursive: true);
        }
    }

    /// <summary>Patch-like content (compressible text mixed with random bytes) zipped by Info-ZIP with the password.</summary>
    static (VersionData Version, string Archive, long Bytes) MakeArchive(string zip, string work, string name, int count, int size)
    {
        string src = Path.Combine(work, name + "-src");
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        var random = new Random(count);
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            int length = size > 0 ? size : random.Next(4 << 10, 60 << 10);
            var bytes = new byte[length];
            random.NextBytes(bytes);
            // half of every 4 KiB is text, so entries compress like bundles of scripts and images do
            for (int o = 0; o < length; o += 4096)
                for (int j = o; j < Math.Min(length, o + 2048); j++) bytes[j] = (byte)("function Update() end\n"[j % 22]);
            string rel = $"lua/b{i:0000}.emberveil";
            File.WriteAllBytes(Path.Combine(src, rel), bytes);
            total += length;
        }
        var version = new VersionData(1, 100 + count, name, count, 0, "");
        string archive = version.GetPatchZipLocalPath();
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        // -D: file entries only, as the unpack requires
        UpdateBenchSupport.Time(zip, src, "-q", "-r", "-D", "-P", Password, archive, "lua");
        return (version, archive, total);
    }

    static int Compare(string label, (VersionData Version, string Archive, long Bytes) a, string unzip, string work, int rounds)
    {
        double mb = a.Bytes / (1024.0 * 1024.0);
        string ours = Path.Combine(work, "ours"), theirs = Path.Combine(work, "theirs");
        Unpack(a.Version, ours);
        UnzipOnce(unzip, a.Archive, theirs);
        var oursRates = new List<double>();
        var theirRates = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            oursRates.Add(mb / Unpack(a.Version, ours));
            theirRates.Add(mb / UnzipOnce(unzip, a.Archive, theirs));
        }
        double o = UpdateBenchSupport.Median(oursRates), t = UpdateBenchSupport.Median(theirRates);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"unzip, {label}: IEUnMakeZipFile median {o:F0} MB/s, unzip -P {t:F0} MB/s, ratio {o / t:F2} (target at least 0.90)"));
        return 0;
    }

    static double UnzipOnce(string unzip, string archive, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return UpdateBenchSupport.Time(unzip, folder, "-q", "-o", "-P", Password, archive);
    }

    static double Unpack(VersionData version, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        FrameLoop.Boot(new HeadlessBackend(), new RealClock());
        GameClock.TargetFrameRate = 0;
        bool done = false, failed = false;
        var watch = Stopwatch.StartNew();
        Emberveil.Engine.TaskScheduler.Start(null, ZipUtils.IEUnMakeZipFile(version, folder + "/", Password, null, _ => done = true, () => failed = true));
        while (!done && !failed) FrameLoop.Step();
        watch.Stop();
        FrameLoop.Shutdown();
        if (failed) throw new InvalidOperationException("the unpack failed");
        return watch.Elapsed.TotalSeconds;
    }
}
