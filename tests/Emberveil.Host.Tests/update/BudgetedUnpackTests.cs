using System.Diagnostics;
using Emberveil.Engine;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// The unpack under a frame budget: the same files as Info-ZIP unzip writes, large entries spread over frames
/// with no frame much longer than the budget, and the one-entry-per-frame rule kept exactly at budget 0.
/// </summary>
public sealed class BudgetedUnpackTests : IDisposable
{
    const string Password = "246810";
    const int Mib = 1 << 20;
    readonly UpdateTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    string MakeTree(string name, params (int Count, int Size)[] groups) => PatchTrees.Make(_bed.Root, name, groups);

    static VersionData Zip(string src, int fileCount) => PatchTrees.Zip(src, fileCount, Password);

    sealed class Run
    {
        public readonly List<(int Files, int Frame)> Updates = new();
        public readonly List<double> FrameMs = new();
        public int Frames;
        public bool Completed, Error;
    }

    /// <summary>Runs the unpack frame by frame on the manual clock, timing every frame on the real disk.</summary>
    Run Unpack(VersionData v, string target, int budgetMs)
    {
        var run = new Run();
        _bed.Start(ZipUtils.IEUnMakeZipFile(v, target, Password, budgetMs,
            n => run.Updates.Add((n, GameClock.FrameCount)), _ => run.Completed = true, () => run.Error = true));
        for (int i = 0; i < 50_000 && !run.Completed && !run.Error; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Engine.Engine.Step();
            run.FrameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            run.Frames++;
        }
        Assert.False(run.Error);
        Assert.True(run.Completed);
        return run;
    }

    static void AssertSameTree(string expected, string actual) => PatchTrees.AssertSameTree(expected, actual);

    public static TheoryData<string, int, int, int> Patches() => new()
    {
        // name, small files of 4 KiB, files of 100 KiB to 3 MiB, one 100 MiB file
        { "5,000 small files", 5000, 0, 0 },
        { "one 100 MiB file", 0, 0, 1 },
        { "a mix", 300, 12, 1 },
    };

    [Theory]
    [MemberData(nameof(Patches))]
    public void TheUnpackedFolderIsWhatUnzipWrites(string name, int small, int medium, int huge)
    {
        string src = MakeTree("src", (small, 4096), (medium / 2, 100 << 10), (medium - medium / 2, 3 * Mib + 17), (huge, 100 * Mib));
        int count = small + medium + huge;
        var v = Zip(src, count);
        string theirs = Path.Combine(_bed.Root, "theirs");
        Directory.CreateDirectory(theirs);
        var (exit, output) = InfoZip.Run("unzip", theirs, "-q", "-P", Password, v.GetPatchZipLocalPath());
        Assert.True(exit == 0, output);

        string ours = Path.Combine(_bed.Root, "ours") + "/";
        var run = Unpack(v, ours, 8);

        AssertSameTree(theirs, ours);
        Assert.Equal(Enumerable.Range(1, count).Append(count), run.Updates.Select(u => u.Files));
        if (huge > 0) Assert.True(run.Frames > 10, name + ": the large entry took only " + run.Frames + " frames");
        if (small > 0 && huge == 0) Assert.True(run.Frames < count / 4, name + ": " + run.Frames + " frames for " + count + " files");
    }

    [Fact]
    public void APatchOverwritesInstalledFilesAndLeavesTheOthers()
    {
        string src = MakeTree("src", (40, 4096), (1, 3 * Mib));
        var v = Zip(src, 41);
        string ours = Path.Combine(_bed.Root, "ours") + "/";
        string theirs = Path.Combine(_bed.Root, "theirs");
        // both folders hold an older install: the same names with other bytes, and files the patch does not touch
        foreach (string folder in new[] { ours, theirs }) PatchTrees.PlaceOlderInstall(src, folder);
        var (exit, output) = InfoZip.Run("unzip", theirs, "-q", "-o", "-P", Password, v.GetPatchZipLocalPath());
        Assert.True(exit == 0, output);

        Unpack(v, ours, 8);

        AssertSameTree(theirs, ours);
    }

    [Fact]
    public void AtBudgetZeroEveryFrameWritesExactlyOneEntry()
    {
        // a 3 MiB entry, more than one piece, still takes exactly one frame
        string src = MakeTree("src", (30, 4096), (1, 3 * Mib), (5, 100));
        var v = Zip(src, 36);
        var run = Unpack(v, Path.Combine(_bed.Root, "ours") + "/", 0);

        var files = run.Updates.Select(u => u.Files).ToArray();
        Assert.Equal(Enumerable.Range(1, 36).Append(36), files);
        var frames = run.Updates.Select(u => u.Frame).ToArray();
        for (int i = 1; i < 36; i++) Assert.Equal(frames[0] + i, frames[i]);
        // the declared count and the completion come in the frame after the last entry
        Assert.Equal(frames[35] + 1, frames[36]);
        Assert.Equal(36, run.Frames); // the first entry is written as the task starts
    }

    [Fact]
    public void NoFrameSpendsMuchMoreThanTheBudgetPlusOnePiece()
    {
        const int budget = 8;
        string src = MakeTree("src", (200, 4096), (1, 60 * Mib), (200, 4096));
        var v = Zip(src, 401);

        // the longest single piece of the large entry, written the same way on the same disk
        double longestPiece = 0;
        using (var unpack = new PatchUnpack(new PatchArchiveReader(v.GetPatchZipLocalPath(), Password), Path.Combine(_bed.Root, "pieces")))
        {
            var entry = unpack.Entries.First(e => e.Size == 60 * Mib);
            bool whole = false;
            // one piece is at least 1 MiB, so the entry needs at most 60; more means a piece never ends it
            for (int piece = 0; !whole && piece < 1000; piece++)
            {
                long start = Stopwatch.GetTimestamp();
                whole = unpack.WritePiece(entry);
                longestPiece = Math.Max(longestPiece, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            Assert.True(whole, "the large entry was not whole after 1000 pieces");
        }

        var run = Unpack(v, Path.Combine(_bed.Root, "ours") + "/", budget);

        // the margin covers a busy machine's scheduling; a frame that ran the whole 60 MiB entry takes far longer
        double allowed = budget + 2 * longestPiece + 100;
        Assert.True(run.FrameMs.Max() <= allowed,
            $"longest frame {run.FrameMs.Max():F1} ms, allowed {allowed:F1} ms (longest piece {longestPiece:F1} ms)");
        Assert.True(run.Frames > 60 * Mib / ZipEntryWriter.PieceSize / 10, run.Frames + " frames");
    }

    [Fact]
    public void AnUnpackStoppedInsideALargeEntryKeepsTheInstalledFileAndTheNextUnpackCompletes()
    {
        string src = MakeTree("src", (1, 20 * Mib));
        var v = Zip(src, 1);
        string ours = Path.Combine(_bed.Root, "ours") + "/";
        string target = Path.Combine(ours, "lua", "d0", "f00000.emberveil");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "installed");

        bool ended = false;
        _bed.Start(ZipUtils.IEUnMakeZipFile(v, ours, Password, 1, null, _ => ended = true, () => ended = true));
        for (int i = 0; i < 3; i++) Engine.Engine.Step();
        Assert.False(ended);
        Assert.True(new FileInfo(target + ".unzip").Length > 0);
        Assert.Equal("installed", File.ReadAllText(target));

        // the engine dropped without a word, as when the process is killed: the half-written file stays behind
        Engine.Engine.Boot(new HeadlessBackend(), _bed.Clock);
        Assert.Equal("installed", File.ReadAllText(target));
        var run = Unpack(v, ours, 1);
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "lua", "d0", "f00000.emberveil")), File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".unzip"));
        Assert.True(run.Frames > 2);
    }
}
