using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;
using FrameLoop = Emberveil.Engine.Engine;

namespace Emberveil.Bench;

/// <summary>
/// `bench unzip`: unpacking password-protected patch archives (one 100 MiB entry; 5,000 entries of 4 KiB; 2,000
/// entries of 4-60 KiB) with the launch's resumable unpack on an uncapped frame loop, side by side with Info-ZIP
/// `unzip -P` on the same archives: the threaded unpack (the default) warmed (several unpacks in this process)
/// and cold (the first unpack in a fresh process, as a launch runs it), the frame-bound unpack at its 8 ms budget
/// warmed, the frames of a 30 fps loop during the threaded unpack, and the system calls per entry of both
/// unpackers counted by strace where installed.
/// </summary>
public sealed class UnzipBench : IBenchCommand
{
    const string Password = "135790";

    public string Name => "unzip";
    public string Description => "resumable patch unpack (IEUnMakeZipFile, threaded and frame-bound) vs Info-ZIP unzip -P, warmed and in a fresh process, with the frame times of a 30 fps loop meanwhile (100 MiB entry; 5,000 and 2,000 small entries)";
    public IReadOnlyList<string> Options => ["--rounds", "--threads"];

    /// <summary>Workers of the threaded unpack in this run (the launch's default unless given).</summary>
    static int Threads = AppConst.UnpackThreads;

    /// <summary>The frame budget of the frame-bound unpack, the launch's default before the unpack had threads.</summary>
    const int FrameBudgetMs = 8;

    public int Run(string[] args)
    {
        int rounds = BenchOptions.Int(args, "--rounds", 3);
        Threads = BenchOptions.Int(args, "--threads", AppConst.UnpackThreads);
        if (Threads <= 0) { Console.WriteLine("unzip: --threads must be at least 1 (the frame-bound unpack is measured beside it)"); return 2; }
        Console.WriteLine($"unzip: threaded unpack on {Threads} workers, frame-bound unpack at {FrameBudgetMs} ms a frame, {rounds} rounds");
        var zip = UpdateBenchSupport.FindOnPath("zip");
        var unzip = UpdateBenchSupport.FindOnPath("unzip");
        if (zip == null || unzip == null) { Console.WriteLine("unzip: skipped, Info-ZIP zip/unzip is not installed"); return 0; }
        var work = Directory.CreateTempSubdirectory("ev-bench-unzip-");
        try
        {
            Application.PersistentDataPath = Path.Combine(work.FullName, "persistent");
            int status = 0;
            status |= Compare("one 100 MiB entry", MakeArchive(zip, work.FullName, "big", 1, 100 << 20), unzip, work.FullName, rounds);
            var tiny = MakeArchive(zip, work.FullName, "tiny", 5000, 4096);
            status |= Compare("5,000 entries of 4 KiB", tiny, unzip, work.FullName, rounds);
            status |= Compare("2,000 entries of 4-60 KiB", MakeArchive(zip, work.FullName, "small", 2000, 0), unzip, work.FullName, rounds);
            CountSystemCalls(tiny, MakeArchive(zip, work.FullName, "one", 1, 4096), unzip, work.FullName);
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
        Unpack(a.Version, ours, 0);
        UnzipOnce(unzip, a.Archive, theirs);
        var oursRates = new List<double>();
        var frameBound = new List<double>();
        var theirRates = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            oursRates.Add(mb / Unpack(a.Version, ours));
            theirRates.Add(mb / UnzipOnce(unzip, a.Archive, theirs));
            frameBound.Add(mb / Unpack(a.Version, ours, 0));
        }
        var coldRates = new List<double>();
        var coldTheirs = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            coldRates.Add(mb / UnpackInFreshProcess(a.Version, ours));
            coldTheirs.Add(mb / UnzipOnce(unzip, a.Archive, theirs));
        }
        double o = UpdateBenchSupport.Median(oursRates), t = UpdateBenchSupport.Median(theirRates);
        double c = UpdateBenchSupport.Median(coldRates), ct = UpdateBenchSupport.Median(coldTheirs);
        double fb = UpdateBenchSupport.Median(frameBound);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"unzip, {label}: warmed threaded median {o:F0} MB/s, unzip -P {t:F0} MB/s, ratio {o / t:F2}; " +
            $"frame-bound ({FrameBudgetMs} ms) {fb:F0} MB/s, ratio {fb / t:F2}; " +
            $"fresh process threaded {c:F0} MB/s, unzip -P {ct:F0} MB/s, ratio {c / ct:F2}"));
        var (busy, period, frames) = FramesDuringUnpack(a.Version, ours);
        var (_, idlePeriod, _) = FramesDuringUnpack(null, ours);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"unzip, {label}: 30 fps loop during the threaded unpack, {frames} frames: work per frame p99 {busy:F2} ms " +
            $"(target at most 33 ms) {(busy <= 33.0 ? "met" : "MISSED")}, frame period p99 {period:F1} ms " +
            $"(frame time 33.3 ms; the same loop idle beside it {idlePeriod:F1} ms)"));
        return 0;
    }

    /// <summary>
    /// The threaded unpack under a 30 fps loop on the real clock, as the loading screen runs it, again and again
    /// into a fresh folder until the loop has run enough frames for a percentile: the 99th percentile of each
    /// frame's own work (frame start to frame end, before the wait) and of the period from one frame's start to
    /// the next.
    /// </summary>
    static (double BusyP99, double PeriodP99, int Frames) FramesDuringUnpack(VersionData? version, string folder)
    {
        const int EnoughFrames = 300, MostUnpacks = 50;
        FrameLoop.Boot(new HeadlessBackend(), new RealClock());
        GameClock.TargetFrameRate = 30;
        bool done = false, failed = false;
        var busy = new List<double>();
        var period = new List<double>();
        long started = 0;
        void Starting()
        {
            long now = Stopwatch.GetTimestamp();
            if (started != 0) period.Add(Stopwatch.GetElapsedTime(started, now).TotalMilliseconds);
            started = now;
        }
        void Ended() => busy.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        FrameLoop.FrameStarting += Starting;
        FrameLoop.FrameEnded += Ended;
        try
        {
            var deadline = Stopwatch.StartNew();
            // without a version: the same loop idle for as many frames, the anchor of the period
            if (version == null)
                while (busy.Count < EnoughFrames) FrameLoop.Step();
            for (int round = 0; version != null && round < MostUnpacks && !failed && busy.Count < EnoughFrames; round++)
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                done = false;
                int reported = 0;
                // the loop keeps its pace while the folder is cleared; only frames of a running unpack count
                Emberveil.Engine.TaskScheduler.Start(null, ZipUtils.IEUnMakeZipFileOnWorkers(version, folder + "/", Password, Threads,
                    n => reported = n, _ => done = true, () => failed = true));
                started = 0;
                while (!done && !failed && deadline.Elapsed.TotalSeconds < 120) FrameLoop.Step();
            }
        }
        finally
        {
            FrameLoop.FrameStarting -= Starting;
            FrameLoop.FrameEnded -= Ended;
            FrameLoop.Shutdown();
        }
        if (version != null && !done) throw new InvalidOperationException("the unpack under the 30 fps loop failed or did not end");
        static double P99(List<double> values)
        {
            if (values.Count == 0) return 0;
            var sorted = values.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))];
        }
        return (P99(busy), P99(period), busy.Count);
    }

    /// <summary>The first unpack in a new process; the seconds of the unpack itself, as the process reports them.</summary>
    static double UnpackInFreshProcess(VersionData version, string folder, params string[] tracer)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        return FreshRunBench.Spawn(["unzip", Application.PersistentDataPath, version.resVersionName,
            version.fileCount.ToString(CultureInfo.InvariantCulture), folder], tracer);
    }

    /// <summary>
    /// System calls per entry of both unpackers: strace's count for the many-entry archive less the count for a
    /// one-entry archive, over the entries between them, so process start-up cancels out.
    /// </summary>
    static void CountSystemCalls((VersionData Version, string Archive, long Bytes) many, (VersionData Version, string Archive, long Bytes) one,
        string unzip, string work)
    {
        var strace = UpdateBenchSupport.FindOnPath("strace");
        if (strace == null) { Console.WriteLine("unzip, system calls: skipped, strace is not installed"); return; }
        string trace = Path.Combine(work, "trace.txt"), folder = Path.Combine(work, "traced");
        long Ours((VersionData Version, string Archive, long Bytes) a)
        {
            UnpackInFreshProcess(a.Version, folder, strace, "-f", "-c", "-o", trace);
            return TotalCalls(trace);
        }
        long Theirs((VersionData Version, string Archive, long Bytes) a)
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            UpdateBenchSupport.Time(strace, folder, "-f", "-c", "-o", trace, unzip, "-q", "-o", "-P", Password, a.Archive);
            return TotalCalls(trace);
        }
        int entries = many.Version.fileCount - one.Version.fileCount;
        double ours = (Ours(many) - Ours(one)) / (double)entries, theirs = (Theirs(many) - Theirs(one)) / (double)entries;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"unzip, system calls per entry (strace -f -c, {entries} entries of 4 KiB): IEUnMakeZipFile {ours:F1}, unzip -P {theirs:F1}"));
    }

    /// <summary>The call count of strace -c's total line.</summary>
    static long TotalCalls(string trace)
    {
        string line = File.ReadLines(trace).Last(l => l.TrimEnd().EndsWith("total", StringComparison.Ordinal));
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "100.00  seconds  usecs/call  calls  errors  total": errors may be empty
        return long.Parse(fields.Length >= 6 ? fields[3] : fields[^2], CultureInfo.InvariantCulture);
    }

    static double UnzipOnce(string unzip, string archive, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return UpdateBenchSupport.Time(unzip, folder, "-q", "-o", "-P", Password, archive);
    }

    /// <summary>
    /// One unpack on an uncapped frame loop, threaded on this run's workers, or with 0 threads frame-bound at the
    /// old default budget; its wall seconds.
    /// </summary>
    internal static double Unpack(VersionData version, string folder) => Unpack(version, folder, Threads);

    static double Unpack(VersionData version, string folder, int threads)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        FrameLoop.Boot(new HeadlessBackend(), new RealClock());
        GameClock.TargetFrameRate = 0;
        bool done = false, failed = false;
        var watch = Stopwatch.StartNew();
        var unpack = threads > 0
            ? ZipUtils.IEUnMakeZipFileOnWorkers(version, folder + "/", Password, threads, null, _ => done = true, () => failed = true)
            : ZipUtils.IEUnMakeZipFile(version, folder + "/", Password, FrameBudgetMs, null, _ => done = true, () => failed = true);
        Emberveil.Engine.TaskScheduler.Start(null, unpack);
        while (!done && !failed) FrameLoop.Step();
        watch.Stop();
        FrameLoop.Shutdown();
        if (failed) throw new InvalidOperationException("the unpack failed");
        return watch.Elapsed.TotalSeconds;
    }
}
