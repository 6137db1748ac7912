/*
 * Publishes a crafted patch or version list through nginx, runs the real player against it, and
 * checks both what the player reports and what is left on disk. The theory rows supply the bad
 * input, and Craft turns entry lists into password-protected zips. AssertArchiveRefused does the
 * publishing, the run and the checks for the archive cases, while the version list test does its
 * own. Served files are written and the settings pointed at nginx before the player runs. Both
 * paths end in AssertOnlyTheExtraction, which compares the data folder with the packaged content.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Emberveil.DevServices;
using Emberveil.TestSupport;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// Hostile patches and version lists served by nginx to the real player: each is refused before anything of it
/// is written, with the launch's error window and a log line naming the entry or the line, and the data folder
/// holds exactly what the first start's extraction put there.
/// </summary>
public sealed class HostilePatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each theory row, so every case gets its own
    /// folders, servers and settings.
    /// </summary>
    readonly LaunchBed _bed = new();
    /// <summary>
    /// Installed content is at revision 100 and the lists here offer 110 or more, so an update is
    /// always due; a run that still reports 100 applied nothing.
    /// </summary>
    readonly string _base = TestContent.Packaged(100, "1.0.100");

    /// <summary>
    /// Must lie under the root nginx serves, because the player is given nginx's base address plus
    /// "prod/".
    /// </summary>
    string Prod => Path.Combine(_bed.ServiceRoot, "prod");

    /// <summary>
    /// A method named plain File would hide System.IO.File, which the other methods here call.
    /// </summary>
    static (string, byte[]) File_(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    public static TheoryData<string, (string, byte[])[], string> HostileArchives => new()
    {
        { "line feed in a name", [File_("lua/ok.emberveil", "x"), File_("lua/a\nb.emberveil", "x")], "entry \"lua/a\\nb.emberveil\": a control character in the name" },
        { "carriage return in a name", [File_("a\r.txt", "x")], "entry \"a\\r.txt\": a control character in the name" },
        { "tab in a name", [File_("a\tb.txt", "x")], "entry \"a\\tb.txt\": a control character in the name" },
        { "separator in a name", [File_("a|b.txt", "x")], "entry \"a|b.txt\": the separator '|' in the name" },
        { "two entries with one name", [File_("files.txt", ""), File_("files.txt", "lua/x.emberveil|m|1\n")], "entry \"files.txt\": a second entry with the same name" },
        { "list climbing out", [File_("files.txt", "../../outside.txt|m|3\n")], "entry \"files.txt\": content list line 1 (a path outside the data folder)" },
        { "list with a root path", [File_("files.txt", "lua/a.emberveil|m|3\n/etc/passwd|m|3\n")], "entry \"files.txt\": content list line 2 (a path outside the data folder)" },
        { "malformed list line", [File_("files.txt", "lua/a.emberveil|m\n")], "entry \"files.txt\": content list line 1 (not three fields)" },
    };

    [NginxTheory]
    [MemberData(nameof(HostileArchives))]
    public void AHostileArchiveIsRefusedWholeWithTheUnpackErrorWindow(string what, (string, byte[])[] entries, string logged)
    {
        string archive = Path.Combine(_bed.Root, "crafted.zip");
        Craft(archive, entries);
        AssertArchiveRefused(what, archive, logged);
    }

    [NginxFact]
    public void ASymbolicLinkEntryIsRefusedWhole()
    {
        string src = Path.Combine(_bed.Root, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "ok.txt"), "fine");
        // The link takes the name of the folder that holds the extracted scripts, and points
        // outside the data folder.
        File.CreateSymbolicLink(Path.Combine(src, "lua"), "/etc");
        string archive = Path.Combine(_bed.Root, "link.zip");
        // The -y switch stores the link itself; without it zip would follow the link and pack the
        // target's files, leaving no link entry to refuse.
        var zip = Process.Start(new ProcessStartInfo("zip", ["-q", "-y", "-P", TestContent.ZipPassword, archive, "ok.txt", "lua"]) { WorkingDirectory = src })!;
        // WaitForExit gives false on a timeout, and the && then skips ExitCode, which throws while
        // the process is still running.
        Assert.True(zip.WaitForExit(60_000) && zip.ExitCode == 0);
        AssertArchiveRefused("symbolic link", archive, "entry \"lua\": a symbolic link");
    }

    public static TheoryData<string, string, string> HostileLists => new()
    {
        { "negative size", "1|110|1.0.110|1|-20|{md5}\n", "line 1 (a negative size)" },
        { "negative file count", "1|110|1.0.110|-1|{size}|{md5}\n", "line 1 (a negative file count)" },
        { "climbing version name", "1|110|../../1.0.110|1|{size}|{md5}\n", "line 1 (a path separator in the version name)" },
        { "dots in the version name", "1|110|..|1|{size}|{md5}\n", "line 1 ('..' in the version name)" },
        { "bytes that are not UTF-8", "1|110|1.0.110|1|{size}|{md5}\n1|120|1.0.\u00ff|1|{size}|{md5}\n", "line 2 (bytes that are not UTF-8)" },
    };

    [NginxTheory]
    [MemberData(nameof(HostileLists))]
    public void AHostileVersionListIsRefusedWithTheAnswerErrorWindowAndNoArchiveIsAskedFor(string what, string list, string logged)
    {
        string archive = Path.Combine(_bed.Root, "good.zip");
        Craft(archive, [File_("ok.txt", "fine")]);
        string md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(archive)));
        string text = list.Replace("{md5}", md5).Replace("{size}", new FileInfo(archive).Length.ToString());
        Directory.CreateDirectory(Prod);
        // written as Latin-1, so "\u00ff" is one byte that no UTF-8 text holds alone
        File.WriteAllBytes(Path.Combine(Prod, "versions.txt"), Encoding.Latin1.GetBytes(text));
        // The good archive is placed where revision 110 of 1.0.110 is fetched from, so a player
        // that ignored the bad line would find it and the request check below would catch that.
        Directory.CreateDirectory(Path.Combine(Prod, "1.0.110.110"));
        File.Copy(archive, Path.Combine(Prod, "1.0.110.110", "1.0.110.110.zip"));

        using var nginx = NginxServer.Start(Path.Combine(_bed.Root, "nginx"), _bed.ServiceRoot);
        _bed.UsePlain(nginx.BaseUrl + "prod/", nginx.BaseUrl + "test/");
        var run = _bed.Run(_base, "--answer", "confirm", "--exit-after", "launch-error");
        Assert.True(run.ExitCode == 0, what + "\n" + run);
        Assert.Equal(["DownloadPathsErrorData"], run.ReportedErrors);
        Assert.Equal(["DownloadPatchErrorTip"], run.ErrorWindows);
        Assert.Contains("version list line refused: " + logged, run.Output);
        Assert.Equal(100, run.InstalledRevision);
        AssertOnlyTheExtraction();
        Assert.All(nginx.Requests(), r => Assert.Contains("versions.txt", r));
    }

    void AssertArchiveRefused(string what, string archive, string logged)
    {
        // Size and MD5 are the archive's true values, so the refusal has to come from looking at
        // the entries and not from a failed download check.
        long size = new FileInfo(archive).Length;
        string md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(archive)));
        string folder = Path.Combine(Prod, "1.0.110.110");
        Directory.CreateDirectory(folder);
        File.Copy(archive, Path.Combine(folder, "1.0.110.110.zip"));
        File.WriteAllText(Path.Combine(Prod, "versions.txt"), $"1|110|1.0.110|2|{size}|{md5}\n");

        using var nginx = NginxServer.Start(Path.Combine(_bed.Root, "nginx"), _bed.ServiceRoot);
        _bed.UsePlain(nginx.BaseUrl + "prod/", nginx.BaseUrl + "test/");
        var run = _bed.Run(_base, "--answer", "confirm", "--exit-after", "launch-error");
        Assert.True(run.ExitCode == 0, what + "\n" + run);
        Assert.Equal(["UnZipFiles"], run.ReportedErrors);
        Assert.Equal(["UnZipErrorTip"], run.ErrorWindows);
        Assert.Contains("IEUnMakeZipFile refused 1.0.110.110.zip: " + logged, run.Output);
        Assert.Equal(100, run.InstalledRevision);
        // Checked separately because AssertOnlyTheExtraction compares files only and would not
        // notice an empty folder.
        Assert.False(Directory.Exists(Path.Combine(_bed.DataFolder, "Patchs")));
        AssertOnlyTheExtraction();
    }

    /// <summary>The data folder holds the packaged list, the installed version and the files the list names, and nothing else.</summary>
    void AssertOnlyTheExtraction()
    {
        // The path is the first '|' field of a line; only lua/ files and StreamingAssets are
        // expected in the data folder, so other listed paths are dropped.
        var listed = File.ReadAllLines(Path.Combine(_base, "files.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')[0])
            .Where(p => p.StartsWith("lua/", StringComparison.Ordinal) || p == "StreamingAssets");
        // Sorted ordinally because DataFiles returns that order and the comparison goes position
        // by position.
        string[] expected = [.. listed.Append("files.txt").Append("localversion.txt").Order(StringComparer.Ordinal)];
        // Log files come from the run itself, not from the extraction, so they are left out.
        string[] found = _bed.DataFiles().Where(f => !f.StartsWith("logs/", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected, found);
        // Several crafted archives carry a files.txt of their own; equal bytes show that none
        // replaced the packaged one.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_base, "files.txt")), File.ReadAllBytes(Path.Combine(_bed.DataFolder, "files.txt")));
    }

    /// <summary>Entries under exactly the given names, protected with the content service's password.</summary>
    static void Craft(string path, (string Name, byte[] Data)[] entries)
    {
        using var file = File.Create(path);
        // Disposed before the file stream, in reverse order of declaration, which writes the zip's
        // central directory; the archive is complete only once this method returns.
        using var zip = new ZipOutputStream(file) { Password = TestContent.ZipPassword };
        foreach (var (name, data) in entries)
        {
            // Size must equal the bytes written, since CloseEntry throws on a mismatch.
            zip.PutNextEntry(new ZipEntry(name) { Size = data.Length });
            zip.Write(data, 0, data.Length);
            zip.CloseEntry();
        }
    }

    public void Dispose() => _bed.Dispose();
}
