/*
 * Builds zip archives with bad names, clashing names, a symbolic link or a bad files.txt, runs
 * them through ZipUtils.IEUnMakeZipFile and checks that they fail with the data folder unchanged.
 * Craft or Info-ZIP makes the archive, Unpack copies it to the path its version data gives and
 * runs the task to its end, and DataFolderSnapshot is compared before and after. Error lines are
 * collected from the static engine log, so that each refusal can be tied to its reason. Two
 * further tests mark the border: readable lists unpack whole, and a wrong password fails without
 * counting as a refusal.
 */
using System.Text;
using Emberveil.Engine;
using Emberveil.Host;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// Patch archives that would install what no list can name, two files on one name, a link, or a content list
/// the next start misreads: each is refused before its first entry, so the data folder is what it was, and the
/// log line names the entry (or the line of the list) that refused it.
/// </summary>
public sealed class HostilePatchTests : IDisposable
{
    const string Password = "246810";
    readonly UpdateTestBed _bed = new();
    readonly List<string> _errors = new();
    readonly Action<LogLevel, string> _listener;

    public HostilePatchTests()
    {
        // Only errors are kept, and the list is locked because a log message may be raised on a
        // thread other than the test's.
        _listener = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would outlive this test and go on collecting
        // the errors of later ones.
        EngineLog.MessageLogged -= _listener;
        _bed.Dispose();
    }

    /// <summary>
    /// A method named plain File would hide System.IO.File, which this class calls by its short
    /// name.
    /// </summary>
    static (string, byte[]) File_(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    static (string, byte[]) List(string text) => ("files.txt", Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Each row holds a label, the entries in archive order and a piece of the expected log line.
    /// Many rows start with a good ok.txt, so a check made only while extracting would already have
    /// written a file. Control characters are expected in escaped form, which keeps the log entry
    /// on one line. For the list that is not UTF-8, "lua/" fills offsets 0 to 3, 0xC3 at offset 4
    /// opens a two-byte character and 0x28 cannot continue it, hence "offset 4". Of two clashing
    /// entries, the later one is named.
    /// </summary>
    public static TheoryData<string, (string, byte[])[], string> Hostile => new()
    {
        { "line feed in a name", [File_("ok.txt", "fine"), File_("lua/a\nb.emberveil", "x")], "entry \"lua/a\\nb.emberveil\": a control character in the name" },
        { "carriage return in a name", [File_("ok.txt", "fine"), File_("a\r.txt", "x")], "entry \"a\\r.txt\": a control character" },
        { "tab in a name", [File_("ok.txt", "fine"), File_("a\tb.txt", "x")], "entry \"a\\tb.txt\": a control character" },
        { "other control character in a name", [File_("ok.txt", "fine"), File_("a\u0001.txt", "x")], "entry \"a\\u0001.txt\": a control character" },
        { "delete character in a name", [File_("ok.txt", "fine"), File_("a\u007f.txt", "x")], "entry \"a\\u007f.txt\": a control character" },
        { "separator in a name", [File_("ok.txt", "fine"), File_("a|b.txt", "x")], "entry \"a|b.txt\": the separator '|' in the name" },
        { "two entries with one name", [File_("a.txt", "first"), File_("a.txt", "second")], "entry \"a.txt\": a second entry with the same name" },
        { "one name in two cases", [File_("lua/A.emberveil", "first"), File_("lua/a.emberveil", "second")], "entry \"lua/a.emberveil\": a second entry with the same name" },
        { "a file, then a folder of that name", [File_("lua", "file"), File_("lua/a.emberveil", "x")], "entry \"lua/a.emberveil\": a folder where another entry is a file" },
        { "a folder, then a file of that name", [File_("lua/a.emberveil", "x"), File_("lua", "file")], "entry \"lua\": a file where another entry needs a folder" },
        { "list climbing out", [File_("ok.txt", "fine"), List("lua/a.emberveil|m|3\n../outside.txt|m|3\n")], "entry \"files.txt\": content list line 2 (a path outside the data folder): \"../outside.txt|m|3\"" },
        { "list with a root path", [File_("ok.txt", "fine"), List("/etc/passwd|m|3\n")], "content list line 1 (a path outside the data folder)" },
        { "list with a backslash climb", [List("lua\\..\\..\\x|m|3\n")], "content list line 1 (a path outside the data folder)" },
        { "list line of two fields", [List("lua/a.emberveil|m\n")], "content list line 1 (not three fields)" },
        { "list line of four fields", [List("lua/a.emberveil|m|3|4\n")], "content list line 1 (not three fields)" },
        { "list with a negative size", [List("lua/a.emberveil|m|-3\n")], "content list line 1 (a size that is not a decimal number)" },
        { "list with a word for a size", [List("lua/a.emberveil|m|three\n")], "content list line 1 (a size that is not a decimal number)" },
        { "list with a control character", [List("lua/a.emberveil|m\u000b|3\n")], "content list line 1 (a control character or half a character)" },
        { "list that is not UTF-8", [File_("ok.txt", "fine"), ("files.txt", [.. "lua/"u8, 0xC3, 0x28, .. ".emberveil|m|3\n"u8])], "content list bytes that are not UTF-8 at offset 4" },
        { "list under another case", [("FILES.TXT", Encoding.UTF8.GetBytes("../x|m|3\n"))], "entry \"FILES.TXT\": content list line 1 (a path outside the data folder)" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostilePatchIsRefusedBeforeAnythingIsWritten(string what, (string, byte[])[] entries, string logged)
    {
        // Has to be taken before Unpack, which itself puts the archive below the data path.
        var before = DataFolderSnapshot();
        var o = Unpack(Craft(entries));
        Assert.True(o.Error, what);
        Assert.Null(o.Completed);
        Assert.Empty(o.Updates);
        Assert.Equal(before, DataFolderSnapshot());
        // Both conditions must hold for the same line, so a refusal for some other reason does not
        // pass.
        Assert.Contains(_errors, e => e.StartsWith("IEUnMakeZipFile refused ", StringComparison.Ordinal) && e.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void ASymbolicLinkEntryIsRefusedBeforeAnythingIsWritten()
    {
        string src = Path.Combine(_bed.Root, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "ok.txt"), "fine");
        // Once unpacked, such a link would send every later write below lua/ into the folder it
        // points to.
        File.CreateSymbolicLink(Path.Combine(src, "lua"), "/etc");
        // The list is well formed and its size is right ("fine" is 4 bytes), so the link is the
        // only thing left to refuse.
        File.WriteAllText(Path.Combine(src, "files.txt"), "ok.txt|m|4\n");
        string archive = Path.Combine(_bed.Root, "link.zip");
        // -y stores the link as a link, as a hostile builder would
        var (exit, output) = InfoZip.Run("zip", src, "-q", "-y", "-P", Password, archive, "ok.txt", "lua", "files.txt");
        // Passing zip's output as the message shows why the tool failed, instead of a bare false.
        Assert.True(exit == 0, output);

        var before = DataFolderSnapshot();
        var o = Unpack(archive);
        Assert.True(o.Error);
        Assert.Empty(o.Updates);
        Assert.Equal(before, DataFolderSnapshot());
        Assert.Contains(_errors, e => e.Contains("entry \"lua\": a symbolic link", StringComparison.Ordinal));
    }

    /// <summary>
    /// The accepted forms are CRLF line ends, blank lines, a size of 0, an empty list and letters
    /// outside ASCII. The lists do not name every entry of the archive: the check is on the form of
    /// each line, not on a match with the entries.
    /// </summary>
    [Theory]
    [InlineData("lua/a.emberveil|0123456789abcdef0123456789abcdef|3\r\n\r\nStreamingAssets|m|0\r\n")]
    [InlineData("")]
    [InlineData("lua/\u00e9t\u00e9.emberveil|m|3\n\n")]
    public void AReadableListAndDistinctNamesUnpackWhole(string list)
    {
        // "Lua2/a.emberveil" differs from "lua/a.emberveil" by more than case, so the two do not
        // clash.
        var o = Unpack(Craft([File_("lua/a.emberveil", "abc"), File_("lua/b.emberveil", "abcd"), List(list), File_("Lua2/a.emberveil", "x")]));
        Assert.False(o.Error, string.Join("\n", _errors));
        // The text must come back unchanged, line ends included: the list is checked but not
        // rewritten.
        Assert.Equal(list, File.ReadAllText(_bed.DataPath + "files.txt"));
        Assert.Equal("abcd", File.ReadAllText(_bed.DataPath + "lua/b.emberveil"));
    }

    [Fact]
    public void AListThatCannotBeReadFailsTheUnpackWithItsOwnReason()
    {
        // a wrong password is the unpack's failure to report, not a refusal of the list's lines
        string archive = Craft([List("lua/a.emberveil|m|3\n")]);
        // Craft encrypts with Password, so this other password cannot decrypt the list.
        var o = Unpack(archive, "135791");
        Assert.True(o.Error);
        Assert.DoesNotContain(_errors, e => e.StartsWith("IEUnMakeZipFile refused", StringComparison.Ordinal));
        Assert.False(File.Exists(_bed.DataPath + "files.txt"));
    }

    /// <summary>
    /// Filled by the three callbacks of the unpack: Completed stays null and Error false until the
    /// matching one is called.
    /// </summary>
    sealed class Outcome
    {
        public readonly List<int> Updates = new();
        public VersionData? Completed;
        public bool Error;
    }

    /// <summary>
    /// Runs one archive through the unpack as if it had been downloaded, and returns what its
    /// callbacks reported. The declared count of 2 is fixed, whatever the archive holds; the
    /// four-entry archive of the accepted cases still unpacks.
    /// </summary>
    Outcome Unpack(string archive, string password = Password)
    {
        var v = new VersionData(1, 200, "1.0.2", 2, (ulong)new FileInfo(archive).Length, "");
        string local = v.GetPatchZipLocalPath();
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // The unpack finds its archive through the version data, not through a path argument, so
        // the file has to lie exactly here.
        File.Copy(archive, local, true);
        var o = new Outcome();
        var task = _bed.Start(ZipUtils.IEUnMakeZipFile(v, _bed.DataPath, password, 0, o.Updates.Add, c => o.Completed = c, () => o.Error = true));
        // The task moves only while the bed runs; an unpack that does not end within the limit
        // fails here instead of hanging.
        Assert.True(_bed.RunUntil(() => task.IsDone, 10_000));
        return o;
    }

    /// <summary>Entries under exactly the given names, protected as the content service's are.</summary>
    string Craft((string Name, byte[] Data)[] entries)
    {
        string path = Path.Combine(_bed.Root, "p" + Guid.NewGuid().ToString("N")[..8] + ".zip");
        // The zip stream is disposed before the file, which writes the central directory; the
        // archive is complete only after this block.
        using (var file = File.Create(path))
        using (var zip = new ZipOutputStream(file) { Password = Password })
        {
            foreach (var (name, data) in entries)
            {
                // SharpZipLib raises an error on closing an entry whose written length differs
                // from the declared Size. It accepts a name twice, which the duplicate cases need.
                zip.PutNextEntry(new ZipEntry(name) { Size = data.Length });
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        }
        return path;
    }

    /// <summary>The data folder's files and bytes, the downloaded archives' folder left out.</summary>
    SortedDictionary<string, string> DataFolderSnapshot()
    {
        // Written on every call, so that both snapshots hold this file and neither is empty.
        File.WriteAllText(_bed.DataPath + "installed.txt", "was here");
        // Ordinal order keeps names that differ only in case as two keys.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFileSystemEntries(_bed.DataPath, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(_bed.DataPath, f).Replace('\\', '/');
            // Unpack adds the archive here between the two snapshots. The slash in the prefix
            // limits the exception to this folder: a "Patchs2" would still be compared.
            if (rel == "Patchs" || rel.StartsWith("Patchs/", StringComparison.Ordinal)) continue;
            // Folders are recorded too, so even an empty one created by a refused patch makes the
            // snapshots differ.
            files[rel] = Directory.Exists(f) ? "folder" : Convert.ToBase64String(File.ReadAllBytes(f));
        }
        return files;
    }
}
