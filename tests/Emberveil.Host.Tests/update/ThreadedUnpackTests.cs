/*
 * Runs ZipUtils.IEUnMakeZipFileOnWorkers on archives made from generated trees and compares the
 * folder with what Info-ZIP unzip writes from the same archive. PatchTrees makes the tree and zips
 * it to the path its version data gives, then Unpack starts the task and runs frames until it is
 * done, recording the callbacks. Further tests damage an entry, add a symbolic link, or boot the
 * engine again in mid-unpack, and look for leftover ".unzip" files, the temporary form of an
 * unfinished entry. The last one switches the workers off through AppConfig and uses the launch's
 * own entry point.
 */
using Emberveil.Engine;
using Emberveil.Host;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// The unpack on worker threads: the same files as Info-ZIP unzip writes, the counts reported one by one on the
/// frame, a damaged entry among many failing the unpack without a half-written file, and an engine reset
/// stopping the workers.
/// </summary>
public sealed class ThreadedUnpackTests : IDisposable
{
    const string Password = "246810";
    const int Mib = 1 << 20;
    readonly UpdateTestBed _bed = new();
    readonly List<string> _errors = new();
    readonly Action<LogLevel, string> _listener;

    public ThreadedUnpackTests()
    {
        // Workers may log from their own threads, so the list is locked while it grows.
        _listener = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose()
    {
        // The log event is static, so the handler has to go before the next test logs its errors.
        EngineLog.MessageLogged -= _listener;
        _bed.Dispose();
    }

    sealed class Run
    {
        public readonly List<int> Updates = new();
        public bool Completed, Error;
        public int Frames;
    }

    /// <summary>
    /// Returns only after the task is done, whether it completed or failed; the caller tells which
    /// from the two flags.
    /// </summary>
    Run Unpack(VersionData v, string target, int threads)
    {
        var run = new Run();
        var task = _bed.Start(ZipUtils.IEUnMakeZipFileOnWorkers(v, target, Password, threads,
            run.Updates.Add, _ => run.Completed = true, () => run.Error = true));
        Assert.True(_bed.RunUntil(() => { run.Frames++; return task.IsDone; }, maxSeconds: 120), "the unpack did not end");
        return run;
    }

    /// <summary>
    /// An entry is written under its name plus ".unzip" first, so a file found here is one that was
    /// neither finished nor cleaned up.
    /// </summary>
    static string[] Strays(string folder) => Directory.GetFiles(folder, "*.unzip", SearchOption.AllDirectories);

    /// <summary>
    /// A size with a count of 0 adds no files. The last two rows cover the ends of the thread
    /// range: one worker for everything, and eight for three files.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Patches() => new()
    {
        // name, small files of 4 KiB, files of 100 KiB to 3 MiB, one 100 MiB file, threads
        { "5,000 small files", 5000, 0, 0, 4 },
        { "one 100 MiB file", 0, 0, 1, 4 },
        { "a mix", 300, 12, 1, 4 },
        { "a mix on one worker", 300, 12, 0, 1 },
        { "more workers than runs", 3, 0, 0, 8 },
    };

    [Theory]
    [MemberData(nameof(Patches))]
    public void TheUnpackedFolderIsWhatUnzipWrites(string name, int small, int medium, int huge, int threads)
    {
        // The medium files are split in two sizes: 12 gives six of 102,400 bytes and six of
        // 3,145,745. The odd 17 bytes keep the larger ones off a round block size.
        string src = PatchTrees.Make(_bed.Root, "src", (small, 4096), (medium / 2, 100 << 10), (medium - medium / 2, 3 * Mib + 17), (huge, 100 * Mib));
        // Also the declared count, which is reported once more at the end: three files give 1, 2,
        // 3, 3.
        int count = small + medium + huge;
        var v = PatchTrees.Zip(src, count, Password);
        string theirs = Path.Combine(_bed.Root, "theirs");
        Directory.CreateDirectory(theirs);
        var (exit, output) = InfoZip.Run("unzip", theirs, "-q", "-P", Password, v.GetPatchZipLocalPath());
        Assert.True(exit == 0, output);

        string ours = Path.Combine(_bed.Root, "ours") + "/";
        var run = Unpack(v, ours, threads);

        Assert.True(run.Completed && !run.Error, name);
        PatchTrees.AssertSameTree(theirs, ours);
        // every count once, in order, whatever order the workers finished in; then the declared count
        Assert.Equal(Enumerable.Range(1, count).Append(count), run.Updates);
    }

    [Fact]
    public void APatchOverwritesInstalledFilesAndLeavesTheOthers()
    {
        string src = PatchTrees.Make(_bed.Root, "src", (400, 4096), (1, 3 * Mib));
        var v = PatchTrees.Zip(src, 401, Password);
        string ours = Path.Combine(_bed.Root, "ours") + "/";
        string theirs = Path.Combine(_bed.Root, "theirs");
        // Both folders start from the same older install. Its files are longer than the 4096-byte
        // ones that replace them, so a write that did not cut the old file short would leave a
        // tail.
        foreach (string folder in new[] { ours, theirs }) PatchTrees.PlaceOlderInstall(src, folder);
        // With -o unzip overwrites without asking; otherwise it would stop to prompt for each
        // installed file.
        var (exit, output) = InfoZip.Run("unzip", theirs, "-q", "-o", "-P", Password, v.GetPatchZipLocalPath());
        Assert.True(exit == 0, output);

        Assert.True(Unpack(v, ours, 4).Completed);

        PatchTrees.AssertSameTree(theirs, ours);
    }

    [Fact]
    public void ADamagedEntryAmongManyFailsTheUnpackAndLeavesNoHalfWrittenFile()
    {
        string src = PatchTrees.Make(_bed.Root, "src", (600, 4096));
        var v = PatchTrees.Zip(src, 600, Password);
        string archive = v.GetPatchZipLocalPath();
        // spoil the data of an entry in the middle: workers on the runs around it are busy when it fails
        ZipEntry damaged;
        // The archive is closed again before its bytes are rewritten below.
        using (var zip = new ZipFile(archive)) damaged = zip.Cast<ZipEntry>().ElementAt(300);
        byte[] bytes = File.ReadAllBytes(archive);
        // A local zip header has 30 fixed bytes, with the name length at offset 26 and the extra
        // field's length at 28.
        int nameAndExtra = BitConverter.ToUInt16(bytes, (int)damaged.Offset + 26) + BitConverter.ToUInt16(bytes, (int)damaged.Offset + 28);
        // Past the header, name and extra field come the 12 bytes of the encryption header; half
        // the compressed size further on, one bit is flipped. The entry's name and the archive's
        // directory stay intact, so the damage shows only when the data is read.
        bytes[damaged.Offset + 30 + nameAndExtra + 12 + damaged.CompressedSize / 2] ^= 0x40;
        File.WriteAllBytes(archive, bytes);
        string ours = Path.Combine(_bed.Root, "ours") + "/";
        string damagedTarget = Path.Combine(ours, damaged.Name);
        Directory.CreateDirectory(Path.GetDirectoryName(damagedTarget)!);
        // This text survives only if the entry goes to a temporary file and replaces the installed
        // one after its data has proved good.
        File.WriteAllText(damagedTarget, "installed");

        var run = Unpack(v, ours, 4);

        Assert.True(run.Error && !run.Completed);
        Assert.Equal("installed", File.ReadAllText(damagedTarget));
        Assert.Empty(Strays(ours));
        // How many entries were finished before the failure depends on timing, so the test asks
        // only that each one present is whole.
        foreach (string file in Directory.GetFiles(ours, "*", SearchOption.AllDirectories).Where(f => f != damagedTarget))
            Assert.Equal(File.ReadAllBytes(Path.Combine(src, Path.GetRelativePath(ours, file))), File.ReadAllBytes(file));
        // what was reported is what lies in the folder, and the failure is one line with its cause
        Assert.Equal(Directory.GetFiles(ours, "*", SearchOption.AllDirectories).Length - 1, run.Updates.Count);
        Assert.Equal(Enumerable.Range(1, run.Updates.Count), run.Updates);
        // Four workers were running, yet the failure must be logged once.
        Assert.Single(_errors, e => e.StartsWith("IEUnMakeZipFile Exception2=", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedArchiveWritesNothing()
    {
        string src = PatchTrees.Make(_bed.Root, "src", (50, 4096));
        var v = PatchTrees.Zip(src, 50, Password);
        // a symbolic link as the last entry: the whole archive is refused before its first file is written
        File.CreateSymbolicLink(Path.Combine(src, "lua", "link.emberveil"), "d0/f00000.emberveil");
        // Run on an existing archive, zip adds the link to the entries already there; -y stores it
        // as a link instead of the file it points to.
        var (exit, output) = InfoZip.Run("zip", src, "-q", "-y", "-P", Password, v.GetPatchZipLocalPath(), "lua/link.emberveil");
        Assert.True(exit == 0, output);
        string ours = Path.Combine(_bed.Root, "ours") + "/";

        var run = Unpack(v, ours, 4);

        Assert.True(run.Error);
        Assert.Empty(run.Updates);
        // The folder did not exist before, so the refusal must come even before the target is
        // created.
        Assert.False(Directory.Exists(ours));
        Assert.Single(_errors, e => e.StartsWith("IEUnMakeZipFile refused " + Path.GetFileName(v.GetPatchZipLocalPath()) + ": entry ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEngineResetStopsTheWorkersAndTheNextUnpackCompletes()
    {
        string src = PatchTrees.Make(_bed.Root, "src", (200, 4096), (1, 60 * Mib), (200, 4096));
        var v = PatchTrees.Zip(src, 401, Password);
        string ours = Path.Combine(_bed.Root, "ours") + "/";
        // The 200 small files take indexes 0 to 199, so the 60 MiB file has index 200, and 200 % 7
        // = 4 puts it in d4.
        string big = Path.Combine(ours, "lua", "d4", "f00200.emberveil");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        File.WriteAllText(big, "installed");

        bool ended = false;
        _bed.Start(ZipUtils.IEUnMakeZipFileOnWorkers(v, ours, Password, 4, null, _ => ended = true, () => ended = true));
        // Stops as soon as the large entry's temporary file appears, which is the moment a worker
        // is in the middle of writing it.
        Assert.True(_bed.RunUntil(() => ended || File.Exists(big + ".unzip"), maxSeconds: 30));
        // An unpack that had already ended would leave the reset nothing to stop, and the checks
        // below would prove nothing.
        Assert.False(ended, "the unpack ended before the large entry was seen half written");

        // The namespace Emberveil.Engine is found before the type of the same name, hence the
        // doubled name.
        Engine.Engine.Boot(new HeadlessBackend(), _bed.Clock);
        // the workers have stopped: the unfinished entry's temporary file is gone and nothing moves any more
        Assert.Equal("installed", File.ReadAllText(big));
        Assert.Empty(Strays(ours));
        var before = Directory.GetFiles(ours, "*", SearchOption.AllDirectories).Length;
        // Gives a worker that was still running time to add a file, which would change the count.
        Thread.Sleep(200);
        Assert.Equal(before, Directory.GetFiles(ours, "*", SearchOption.AllDirectories).Length);
        // A stopped unpack calls neither callback: it is not reported as completed or as failed.
        Assert.False(ended);

        // Runs into the same folder, over the files the stopped unpack had already put in place.
        var run = Unpack(v, ours, 4);
        Assert.True(run.Completed);
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "lua", "d4", "f00200.emberveil")), File.ReadAllBytes(big));
        Assert.Empty(Strays(ours));
    }

    [Fact]
    public void WithoutThreadsTheLaunchUnpackKeepsToOneEntryPerFrameAtBudgetZero()
    {
        // These settings outlast the test, so the finally block applies a configuration without
        // values again.
        AppConfig.FromValues(("UnpackThreads", "0"), ("UnpackFrameBudgetMs", "0")).Apply();
        try
        {
            string src = PatchTrees.Make(_bed.Root, "src", (20, 4096));
            var v = PatchTrees.Zip(src, 20, Password);
            var frames = new List<int>();
            var task = _bed.Start(ZipUtils.IEUnMakeZipFile(v, Path.Combine(_bed.Root, "ours") + "/", Password,
                _ => frames.Add(GameClock.FrameCount), null, null));
            Assert.True(_bed.RunUntil(() => task.IsDone));
            // Twenty entries and the closing report of the declared count make 21 calls.
            Assert.Equal(21, frames.Count);
            // Consecutive frame numbers show that no frame handled two entries and none was
            // skipped.
            Assert.Equal(Enumerable.Range(frames[0], 21), frames);
        }
        finally { AppConfig.FromValues().Apply(); }
    }
}
