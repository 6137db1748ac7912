/*
 * Covers what a start does with the data folder, depending on what is already there. The tests use
 * one packaged content folder at revision 100 and a LaunchBed, whose data folder persists between
 * runs of the same test. One test starts on an empty folder and then again on the filled one,
 * comparing files and states; the other plants a localversion.txt beforehand to see which
 * installed revisions lead to extraction.
 */
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The first start copies the scripts and the bundle manifest into the data folder; later starts skip that.</summary>
public sealed class FirstStartTests : IDisposable
{
    readonly LaunchBed _bed = new();
    readonly string _content = TestContent.Packaged(100, "1.0.100");

    [Fact]
    public void FirstStartCopiesScriptsAndManifestAndASecondStartGoesStraightToTheScripts()
    {
        var first = _bed.Run(_content);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(["CheckExtract", "Extract", "DownloadVersions", "CheckVersionUpdate", "InitResource"], first.States);
        Assert.True(first.MainRan, first.ToString());

        // Each line of files.txt starts with a path that ends at the first '|', and only that part
        // is used.
        var listed = File.ReadAllLines(Path.Combine(_content, "files.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).ToArray();
        Assert.Contains(listed, p => !p.StartsWith("lua/") && p != "StreamingAssets"); // something stays in the package only
        // The copied files are the scripts and the manifest; to these come the file list, the
        // version record and the log. Sorting is ordinal because the lists are compared in order,
        // and a culture's sorting could place '/' or capitals differently.
        var expected = listed.Where(p => p.StartsWith("lua/") || p.StartsWith("StreamingAssets"))
            .Append("files.txt").Append("localversion.txt").Append("logs/emberveil.log").Order(StringComparer.Ordinal);
        Assert.Equal(expected, _bed.DataFiles());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content, "files.txt")), File.ReadAllBytes(Path.Combine(_bed.DataFolder, "files.txt")));
        // the log file was opened before the extraction emptied the data folder, and kept its first lines
        var logged = File.ReadAllLines(Path.Combine(_bed.DataFolder, "logs", "emberveil.log"));
        // The first line must have the full shape of a log entry, with time, offset and level,
        // which shows that the beginning of the file was not cut off.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d \[(INF|WRN|ERR)\] ", logged[0]);
        Assert.Contains(logged, l => l.EndsWith("[INF] player stopped after " + first.Summary["frames"] + " frames", StringComparison.Ordinal));

        var packaged = File.ReadAllText(Path.Combine(_content, "version.txt")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(6, packaged.Length);
        // The packaged version is split at "\r\n" and the installed one is read by lines, so the
        // six entries are compared without regard to how each file ends its lines.
        Assert.Equal(packaged, File.ReadAllLines(Path.Combine(_bed.DataFolder, "localversion.txt")));
        Assert.Equal(packaged, first.InstalledLines);

        var second = _bed.Run(_content);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(["CheckExtract", "DownloadVersions", "CheckVersionUpdate", "InitResource"], second.States);
        Assert.DoesNotContain(second.Messages, m => m.Name == "UI_PRELOADING_OPEN_DOWNLOAD_TIPS");
        Assert.True(second.MainRan, second.ToString());
    }

    /// <summary>
    /// Packaged content is at 100: an installed 99 is older, so it is extracted and ends at 100,
    /// while 100 and 101 stay as they are, even though 101 carries the package's own name.
    /// </summary>
    [Theory]
    [InlineData(100, "some.other.name", false)] // equal revisions: no extraction, whatever the names
    [InlineData(101, "1.0.100", false)]
    [InlineData(99, "1.0.100", true)]
    public void TheInstalledRevisionDecidesWhetherToExtract(int installedSvn, string installedRes, bool extracts)
    {
        // The version record is written before the first start, so the player takes the folder for
        // an existing installation. Its count, size and hash are left empty or zero, as the
        // decision rests on the revision.
        Directory.CreateDirectory(_bed.DataFolder);
        File.WriteAllLines(Path.Combine(_bed.DataFolder, "localversion.txt"),
            ["AppVersion|1", "SvnVersion|" + installedSvn, "ResVersion|" + installedRes, "FileCount|0", "Size|0", "Md5|"]);
        var run = _bed.Run(_content);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(extracts, run.States.Contains("Extract"));
        Assert.Equal(extracts ? 100 : installedSvn, run.InstalledRevision);
    }

    public void Dispose() => _bed.Dispose();
}
