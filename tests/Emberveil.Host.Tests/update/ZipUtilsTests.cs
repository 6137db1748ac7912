/*
 * Checks ZipUtils in both directions: unpacking patch archives over several frames or in one call,
 * and packing them. Archives come from the Info-ZIP command line tools, from MakeZipFile, or from
 * CraftArchive when a test needs unusual entry names or damage. PlaceArchive copies an archive to
 * the path its version derives, and Unpack runs the frame-by-frame routine from there and collects
 * the callbacks in an Outcome. Refused archives must end in the error callback or a message and
 * leave no unchecked file behind.
 */
using Emberveil.Engine;
using Emberveil.Host;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class ZipUtilsTests : IDisposable
{
    const string Password = "246810";
    readonly UpdateTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Updates keeps the progress values in the order they arrive, so tests can see how far an
    /// unpack came before it ended.
    /// </summary>
    sealed class Outcome
    {
        public readonly List<int> Updates = new();
        public VersionData? Completed;
        public bool Error;
    }

    /// <summary>A version whose local archive path is where the archive is placed.</summary>
    VersionData PlaceArchive(string archive, int fileCount)
    {
        // The file count is what the version declares, not what the archive holds; tests use that
        // difference.
        var v = new VersionData(1, 200, "1.0.2", fileCount, (ulong)new FileInfo(archive).Length, "");
        string local = v.GetPatchZipLocalPath();
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.Copy(archive, local, true);
        return v;
    }

    Outcome Unpack(VersionData v, string target, string? password = Password)
    {
        var o = new Outcome();
        var task = _bed.Start(ZipUtils.IEUnMakeZipFile(v, target, password, o.Updates.Add, c => o.Completed = c, () => o.Error = true));
        // Fails the test if the routine has not ended within 10,000 frames, so an endless wait is
        // not mistaken for a result.
        Assert.True(_bed.RunUntil(() => task.IsDone, 10_000));
        return o;
    }

    /// <summary>
    /// Gives one small text file and one of 70,000 random bytes in a subfolder. The seed is fixed,
    /// so the content is the same in each run, and random bytes hardly compress.
    /// </summary>
    string MakeSourceTree()
    {
        string src = Path.Combine(_bed.Root, "src");
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        File.WriteAllBytes(Path.Combine(src, "files.txt"), "lua/logic.emberveil|x|3\n"u8.ToArray());
        File.WriteAllBytes(Path.Combine(src, "lua", "logic.emberveil"), UpdateTestBed.RandomBytes(70_000, 1));
        return src;
    }

    /// <summary>
    /// Writes entries under exactly the given names. The zip writer drops a leading "/", so such a name is
    /// written with a stand-in first byte that is then patched in the local and the central header.
    /// </summary>
    static string CraftArchive(string path, string password, params (string Name, byte[] Data)[] entries)
    {
        var patches = new List<string>();
        using (var file = File.Create(path))
        using (var zip = new ZipOutputStream(file) { Password = password })
        {
            foreach (var (name, data) in entries)
            {
                string stored = name.StartsWith('/') ? "#" + name[1..] : name;
                if (stored != name) patches.Add(stored);
                zip.PutNextEntry(new ZipEntry(stored) { Size = data.Length });
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        if (patches.Count == 0) return path;
        // Both streams are closed by now, so the central directory is on disk and can be patched
        // too.
        byte[] bytes = File.ReadAllBytes(path);
        foreach (string stored in patches)
        {
            byte[] needle = System.Text.Encoding.UTF8.GetBytes(stored);
            int found = 0;
            // IndexOf counts from the start of the slice, so a hit is added to the current
            // position: at = 50 and i = 12 give byte 62. A miss becomes -1 and ends the loop;
            // after a hit the search goes on behind the name.
            for (int at = 0; (at = bytes.AsSpan(at).IndexOf(needle) is var i && i >= 0 ? at + i : -1) >= 0; at += needle.Length)
            {
                bytes[at] = (byte)'/';
                found++;
            }
            // One hit is the local header and one the central directory. Another count means a
            // header was missed or the text also occurs in the data, so the crafted archive would
            // not be what the test needs.
            Assert.Equal(2, found);
        }
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void UnpacksAnInfoZipArchiveOneEntryPerFrame()
    {
        string src = MakeSourceTree();
        string archive = Path.Combine(_bed.Root, "infozip.zip");
        var (exit, output) = InfoZip.Run("zip", src, "-q", "-r", "-P", Password, archive, "files.txt", "lua/logic.emberveil");
        Assert.True(exit == 0, output);

        var o = Unpack(PlaceArchive(archive, 2), _bed.DataPath);

        Assert.False(o.Error);
        Assert.NotNull(o.Completed);
        // One update follows each of the two entries, and the last one repeats the declared count
        // at the end.
        Assert.Equal(new[] { 1, 2, 2 }, o.Updates);
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "lua", "logic.emberveil")), File.ReadAllBytes(_bed.DataPath + "lua/logic.emberveil"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "files.txt")), File.ReadAllBytes(_bed.DataPath + "files.txt"));
    }

    [Fact]
    public void InfoZipReadsOurArchivesAndWeReadThemBack()
    {
        string src = MakeSourceTree();
        var old = Application.StreamingAssetsPath;
        // Packing names the entries relative to this folder, so it must be the source tree for the
        // entry to be called "lua/logic.emberveil". The old path is put back before unpacking.
        Application.StreamingAssetsPath = src;
        string archive = Path.Combine(_bed.Root, "ours.zip");
        ulong written = ZipUtils.MakeZipFile(new[] { Path.Combine(src, "files.txt"), Path.Combine(src, "lua", "logic.emberveil") },
            archive, 6, Password, "patch");
        Application.StreamingAssetsPath = old;
        Assert.True(written > 0);
        // The returned byte count has to stay below the file's length, so it is not simply the
        // size of the finished archive.
        Assert.True(written < (ulong)new FileInfo(archive).Length);

        string outDir = Path.Combine(_bed.Root, "unzipped");
        Directory.CreateDirectory(outDir);
        var (exit, output) = InfoZip.Run("unzip", outDir, "-P", Password, archive);
        Assert.True(exit == 0, output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "lua", "logic.emberveil")), File.ReadAllBytes(Path.Combine(outDir, "lua", "logic.emberveil")));

        // Files from the first run are still there; -o overwrites them without a prompt that would
        // wait for input.
        var wrong = InfoZip.Run("unzip", outDir, "-o", "-P", "999999", archive);
        Assert.NotEqual(0, wrong.Exit);

        var o = Unpack(PlaceArchive(archive, 2), _bed.DataPath);
        Assert.False(o.Error);
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "lua", "logic.emberveil")), File.ReadAllBytes(_bed.DataPath + "lua/logic.emberveil"));
    }

    /// <summary>
    /// The tool's -0 stores the bytes as they are and -9 compresses hardest, so the reader meets
    /// both storage methods under the same encryption.
    /// </summary>
    [Theory]
    [InlineData("-0")]
    [InlineData("-9")]
    public void StoredAndDeflatedInfoZipEntriesUnpackAlike(string level)
    {
        string src = MakeSourceTree();
        string archive = Path.Combine(_bed.Root, "level.zip");
        var (exit, output) = InfoZip.Run("zip", src, "-q", level, "-P", Password, archive, "files.txt", "lua/logic.emberveil");
        Assert.True(exit == 0, output);
        var o = Unpack(PlaceArchive(archive, 2), _bed.DataPath);
        Assert.False(o.Error);
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "lua", "logic.emberveil")), File.ReadAllBytes(_bed.DataPath + "lua/logic.emberveil"));
    }

    [Fact]
    public void AStreamedInfoZipEntryUnpacks()
    {
        // zip reading standard input cannot seek back: the entry carries a data descriptor and the time check byte
        string archive = Path.Combine(_bed.Root, "streamed.zip");
        byte[] data = UpdateTestBed.RandomBytes(30_000, 5);
        string input = Path.Combine(_bed.Root, "stdin.bin");
        File.WriteAllBytes(input, data);
        // A shell is needed for the input redirection. Reading from "-" also makes "-" the entry's
        // name, which is the file looked for below.
        var (exit, output) = InfoZip.Run("sh", _bed.Root, "-c", $"zip -q -P {Password} '{archive}' - < '{input}'");
        Assert.True(exit == 0, output);
        var o = Unpack(PlaceArchive(archive, 1), _bed.DataPath);
        Assert.False(o.Error);
        Assert.Equal(data, File.ReadAllBytes(_bed.DataPath + "-"));
    }

    [Fact]
    public void ADamagedEntryFailsItsCheckAndLeavesTheInstalledFile()
    {
        byte[] data = new byte[200_000];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i % 251);
        string archive = CraftArchive(Path.Combine(_bed.Root, "damaged.zip"), Password, ("files.txt", data));
        byte[] bytes = File.ReadAllBytes(archive);
        // Flips one bit a third of the way in. That lies in the entry's data, beyond its header
        // and before the central directory, so the names stay readable and the damage shows only
        // when the data is read.
        bytes[bytes.Length / 3] ^= 0x40;
        File.WriteAllBytes(archive, bytes);
        File.WriteAllText(_bed.DataPath + "files.txt", "installed");

        var o = Unpack(PlaceArchive(archive, 1), _bed.DataPath);
        Assert.True(o.Error);
        // The old text must survive, so an entry may replace the installed file only after its
        // check has passed.
        Assert.Equal("installed", File.ReadAllText(_bed.DataPath + "files.txt"));
        // Also rules out a partial or temporary file left beside the installed one.
        Assert.Equal(new[] { "files.txt" }, Directory.GetFiles(_bed.DataPath).Select(Path.GetFileName));
    }

    /// <summary>
    /// A list with only missing files is treated like an empty one: the result is 0 and no archive
    /// is created.
    /// </summary>
    [Fact]
    public void AnEmptyFileListWritesNothing()
    {
        string archive = Path.Combine(_bed.Root, "none.zip");
        Assert.Equal(0UL, ZipUtils.MakeZipFile(Array.Empty<string>(), archive, 6, Password, ""));
        Assert.False(File.Exists(archive));
        Assert.Equal(0UL, ZipUtils.MakeZipFile(new[] { Path.Combine(_bed.Root, "missing") }, archive, 6, Password, ""));
        Assert.False(File.Exists(archive));
    }

    /// <summary>
    /// Covers a plain parent step, one hidden behind a folder, an absolute path and a backslash,
    /// which is an ordinary name character on Linux but a separator on Windows.
    /// </summary>
    public static TheoryData<string> EscapingNames() => new()
    {
        "../x",
        "lua/../../x",
        "/tmp/ev-absolute-entry",
        "..\\x",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void EntriesThatWouldLeaveTheFolderAreRefused(string name)
    {
        // The target lies two levels below the bed's root, so an entry that climbs out would land
        // in a folder the test can check and the bed deletes.
        string target = Path.Combine(_bed.Root, "data", "inner") + "/";
        Directory.CreateDirectory(target);
        string archive = CraftArchive(Path.Combine(_bed.Root, "evil.zip"), Password,
            ("ok.txt", "fine"u8.ToArray()), (name, "escaped"u8.ToArray()));

        var o = Unpack(PlaceArchive(archive, 2), target);
        Assert.True(o.Error);
        Assert.Null(o.Completed);
        // The good first entry is reported, then the refused name stops the run: there is no
        // second update and no final one.
        Assert.Equal(new[] { 1 }, o.Updates);

        string message = ZipUtils.UnMakeZipFile(archive, target, Password);
        Assert.NotEqual("", message);

        Assert.False(File.Exists(Path.Combine(_bed.Root, "data", "x")));
        Assert.False(File.Exists(Path.Combine(_bed.Root, "x")));
        Assert.False(File.Exists("/tmp/ev-absolute-entry"));
        // Only the good entry may be there. This also catches the backslash name being written as
        // a literal file name inside the target.
        Assert.Equal(new[] { "ok.txt" }, Directory.GetFiles(target).Select(Path.GetFileName));
    }

    /// <summary>
    /// Packing the folder itself with -r adds an entry for "lua/", which the tests that name their
    /// files one by one do not have. Such an entry is an error rather than being skipped.
    /// </summary>
    [Fact]
    public void AFolderEntryEndsTheUnpackInAnError()
    {
        string src = MakeSourceTree();
        string archive = Path.Combine(_bed.Root, "dirs.zip");
        var (exit, output) = InfoZip.Run("zip", src, "-q", "-r", "-P", Password, archive, "lua");
        Assert.True(exit == 0, output);

        var o = Unpack(PlaceArchive(archive, 1), _bed.DataPath);
        Assert.True(o.Error);
    }

    /// <summary>
    /// Neither password may leave a file of undecrypted or wrongly decrypted bytes behind.
    /// </summary>
    [Theory]
    [InlineData("135791")]
    [InlineData("")]
    public void AWrongOrMissingPasswordEndsInAnError(string password)
    {
        string archive = CraftArchive(Path.Combine(_bed.Root, "p.zip"), Password, ("a.txt", UpdateTestBed.RandomBytes(5000, 3)));
        var o = Unpack(PlaceArchive(archive, 1), _bed.DataPath, password);
        Assert.True(o.Error);
        Assert.Null(o.Completed);
        Assert.False(File.Exists(_bed.DataPath + "a.txt"));
    }

    /// <summary>
    /// A configured password makes encryption a requirement: an open entry is refused with a
    /// message. The same archive unpacks, with an empty message as success, when no password is
    /// given.
    /// </summary>
    [Fact]
    public void AnArchiveWithoutAPasswordIsRefusedWhenOneIsConfigured()
    {
        string src = MakeSourceTree();
        string archive = Path.Combine(_bed.Root, "open.zip");
        var (exit, output) = InfoZip.Run("zip", src, "-q", archive, "files.txt");
        Assert.True(exit == 0, output);
        Assert.Contains("is not protected", ZipUtils.UnMakeZipFile(archive, Path.Combine(_bed.Root, "open"), Password));
        Assert.Equal("", ZipUtils.UnMakeZipFile(archive, Path.Combine(_bed.Root, "open"), ""));
    }

    [Fact]
    public void AnEntryThatWouldLeaveTooLittleFreeSpaceStopsTheUnpack()
    {
        // a margin larger than any disk: the first entry already fails it
        AppConfig.FromValues(("UnzipFreeSpaceMarginMiB", int.MaxValue.ToString())).Apply();
        // The margin is applied configuration that outlives the test, so the finally block resets
        // it even when an assertion fails; later unpacks would otherwise stop as well.
        try
        {
            string archive = CraftArchive(Path.Combine(_bed.Root, "full.zip"), Password, ("a.txt", UpdateTestBed.RandomBytes(5000, 3)));
            var o = Unpack(PlaceArchive(archive, 1), _bed.DataPath);
            Assert.True(o.Error);
            Assert.False(File.Exists(_bed.DataPath + "a.txt"));
            // The frame-by-frame unpack reports only that it failed, while the synchronous one
            // returns text naming the entry.
            Assert.Contains("disk full: a.txt", ZipUtils.UnMakeZipFile(archive, Path.Combine(_bed.Root, "full"), Password));
        }
        finally { AppConfig.FromValues().Apply(); }
    }

    [Fact]
    public void EveryWrongPasswordIsCaughtEvenWhenTheCheckBytePasses()
    {
        // about one wrong password in 256 passes the one-byte check; the CRC check must still refuse it
        string archive = CraftArchive(Path.Combine(_bed.Root, "many.zip"), Password, ("a.txt", UpdateTestBed.RandomBytes(5000, 3)));
        string target = Path.Combine(_bed.Root, "many");
        // With 1,500 tries, about 1500 / 256, or roughly six, get past the check byte, so the CRC
        // path is very likely to be used. The range 100000 to 101499 does not contain the right
        // password.
        for (int p = 0; p < 1500; p++)
        {
            string wrong = (100000 + p).ToString();
            Assert.NotEqual("", ZipUtils.UnMakeZipFile(archive, target, wrong));
        }
        Assert.False(File.Exists(Path.Combine(target, "a.txt")));
    }

    /// <summary>
    /// The version's archive is never placed, so its local path does not exist; the routine must
    /// call the error callback and still end.
    /// </summary>
    [Fact]
    public void AMissingArchiveEndsInAnError()
    {
        var o = Unpack(new VersionData(1, 5, "none", 1, 1, ""), _bed.DataPath);
        Assert.True(o.Error);
    }

    /// <summary>
    /// Without entries there is no progress per entry, only the final update with the version's
    /// declared count of 4. The callback gets the same version object that was passed in.
    /// </summary>
    [Fact]
    public void AnEmptyArchiveReportsTheDeclaredCountAndCompletes()
    {
        string archive = CraftArchive(Path.Combine(_bed.Root, "empty.zip"), Password);
        var v = PlaceArchive(archive, 4);
        var o = Unpack(v, _bed.DataPath);
        Assert.False(o.Error);
        Assert.Same(v, o.Completed);
        Assert.Equal(new[] { 4 }, o.Updates);
    }

    /// <summary>
    /// Neither the target nor its "sub" folder exists beforehand, so the unpack has to create both.
    /// Nothing may appear in the packaged folder.
    /// </summary>
    [Fact]
    public void TheSynchronousUnpackWritesIntoTheFolderItIsGiven()
    {
        string archive = CraftArchive(Path.Combine(_bed.Root, "s.zip"), Password, ("sub/a.txt", "a"u8.ToArray()), ("b.txt", "b"u8.ToArray()));
        string target = Path.Combine(_bed.Root, "sync");
        Assert.Equal("", ZipUtils.UnMakeZipFile(archive, target, Password));
        Assert.Equal("a", File.ReadAllText(Path.Combine(target, "sub", "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(target, "b.txt")));
        Assert.False(File.Exists(Util.AppContentPath() + "b.txt"));
        // A missing archive gives a message as the return value instead of an exception.
        Assert.Equal("待解压文件路径不存在!", ZipUtils.UnMakeZipFile(archive + ".none", target, Password));
    }
}
