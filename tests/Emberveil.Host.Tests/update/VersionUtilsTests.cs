/*
 * Checks VersionUtils, which holds the installed version, the server's version list and the
 * download plan in static state. The planning tests install a revision, load a list with
 * InitVersionList and call ResetDownloadVersions, and only then query the plan.
 * DownloadVersionCompleted records the current archive, while GetNextVersionData makes the next
 * one current. Other tests cover the file that stores the installed version and the digest checks.
 */
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class VersionUtilsTests : IDisposable
{
    readonly UpdateTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The file count is fixed at 2 and the digest follows from the revision, so expected totals
    /// are easy to work out.
    /// </summary>
    static string Line(int app, int svn, string res, ulong size) => $"{app}|{svn}|{res}|2|{size}|m{svn}";

    static void Install(int svn) => VersionUtils.UpdateLocalVersion(new VersionData(1, svn, "1.0." + svn, 0, 0, ""));

    /// <summary>
    /// With 100 installed, 90 is dropped and 110 and 120 are planned: 11 + 12 = 23 bytes and 2 + 2
    /// = 4 files.
    /// </summary>
    [Fact]
    public void WorkedExamplePlansNewerRevisionsInListOrder()
    {
        Install(100);
        VersionUtils.InitVersionList(new[] { Line(1, 90, "1.0.90", 9), Line(1, 110, "1.0.110", 11), Line(1, 120, "1.0.120", 12) });
        VersionUtils.ResetDownloadVersions();

        Assert.Equal(110, VersionUtils.GetDownloadVersion().svnVersionCode);
        Assert.Equal(23UL, VersionUtils.GetDownloadVersionTotalSize());
        Assert.Equal(4, VersionUtils.GetUnZipFileTotalCount());
        Assert.False(VersionUtils.IsNeedAppUpdate());
        Assert.True(VersionUtils.IsNeedHotUpdate());

        VersionUtils.DownloadVersionCompleted();
        // The repeated call must change nothing, because 110 is still the current version until
        // GetNextVersionData is called.
        VersionUtils.DownloadVersionCompleted();
        Assert.Equal(120, VersionUtils.GetNextVersionData().svnVersionCode);
        VersionUtils.DownloadVersionCompleted();
        // When the plan is used up, the result is an empty record rather than null, so callers
        // test it with IsVersionOk.
        Assert.False(VersionUtils.GetNextVersionData().IsVersionOk());

        Assert.Equal(new[] { 110, 120 }, VersionUtils._DownloadVersionCompletedList.Select(v => v.svnVersionCode));
        Assert.Equal(23UL, VersionUtils.GetDownlandVersionCompletedTotalSize());
    }

    /// <summary>
    /// A revision equal to the installed one is not newer, so 120 against 120 plans nothing.
    /// </summary>
    [Fact]
    public void NothingNewerGivesTheEmptyPlan()
    {
        Install(120);
        VersionUtils.InitVersionList(new[] { Line(1, 110, "1.0.110", 11), Line(1, 120, "1.0.120", 12) });
        VersionUtils.ResetDownloadVersions();
        Assert.False(VersionUtils.GetDownloadVersion().IsVersionOk());
        Assert.Equal(0UL, VersionUtils.GetDownloadVersionTotalSize());
        Assert.True(VersionUtils.IsNeedSkipHotUpdate());
    }

    /// <summary>
    /// Revision 50 is older than the installed 100 and is never planned, yet its application code
    /// still counts. Both codes are built from the constant, so the case holds when that number
    /// changes.
    /// </summary>
    [Fact]
    public void AnOldLineAskingForANewerApplicationForcesTheApplicationUpdate()
    {
        Install(100);
        int code = AppConst.AppVersionCodeAndroid;
        VersionUtils.InitVersionList(new[] { Line(code + 1, 50, "1.0.50", 1), Line(code, 110, "1.0.110", 1) });
        VersionUtils.ResetDownloadVersions();
        Assert.Equal(110, VersionUtils.GetDownloadVersion().svnVersionCode);
        Assert.True(VersionUtils.IsNeedAppUpdate());
    }

    /// <summary>
    /// With an empty list, the code of the current download version must be enough to ask for the
    /// application update.
    /// </summary>
    [Fact]
    public void TheCurrentVersionAsksForANewerApplication()
    {
        Install(100);
        int code = AppConst.AppVersionCodeAndroid;
        VersionUtils._VersionList = new List<VersionData>();
        VersionUtils._CurDownloadVersion = new VersionData(code + 1, 110, "1.0.110", 1, 1, "m");
        Assert.True(VersionUtils.IsNeedAppUpdate());
    }

    /// <summary>
    /// The plan drops only a repeat of both revision and name, so three lines leave two. Fetching
    /// goes by revision alone, so after "1.0.110a" there is no next version, even with nothing
    /// completed yet.
    /// </summary>
    [Fact]
    public void SameRevisionWithTwoNamesIsPlannedTwiceButFetchedOnce()
    {
        Install(100);
        VersionUtils.InitVersionList(new[] { Line(1, 110, "1.0.110a", 5), Line(1, 110, "1.0.110b", 6), Line(1, 110, "1.0.110a", 5) });
        VersionUtils.ResetDownloadVersions();
        Assert.Equal("1.0.110a", VersionUtils.GetDownloadVersion().resVersionName);
        Assert.Equal(2, VersionUtils._NeedDownloadVersionList.Count);
        Assert.False(VersionUtils.GetNextVersionData().IsVersionOk());
    }

    /// <summary>
    /// Lines with three or seven fields, blank lines and lines of empty fields are dropped. The
    /// remaining ones keep the order of the file, 120 before 110, and are not sorted by revision.
    /// </summary>
    [Fact]
    public void VersionListDropsBadLinesAndKeepsFileOrder()
    {
        VersionUtils.InitVersionList("1|120|b|1|1|x\r\n1|110|a|1|1|y\n1|2|3\n\n|||||\n1|130|c|1|1|z|7".Split('\n'));
        Assert.Equal(new[] { 120, 110 }, VersionUtils._VersionList.Select(v => v.svnVersionCode));
        Assert.False(VersionUtils.IsNeedSkipHotUpdate());
    }

    [Fact]
    public void InstalledVersionRoundTripsThroughTheFile()
    {
        Assert.Equal("0", VersionUtils.GetLocalResVersion());
        // The size is beyond the 32-bit limit of 4,294,967,295, so it would be damaged by a
        // narrower type anywhere on the way.
        var v = new VersionData(3, 60354, "1.0.51", 7, 123456789012, "0123456789abcdef0123456789abcdef");
        VersionUtils.UpdateLocalVersion(v);
        // Swaps the record in memory for an empty one, so the values below can only come from the
        // file.
        VersionUtils._LocalVersion = new VersionData();

        var read = VersionUtils.GetLocalVersion();
        Assert.Equal(v.ToString(), read.ToString());
        Assert.Equal("1.0.51", VersionUtils.GetLocalResVersion());
        Assert.Equal(60354, VersionUtils.GetLocalSvnVersion());
        Assert.Equal(3, VersionUtils.GetLocalAppVersion());
        // Pins the layout on disk, a key and a value per line in this order, since other readers
        // go by these keys or by line position.
        string[] lines = File.ReadAllLines(_bed.DataPath + "localversion.txt");
        Assert.Equal(new[] { "AppVersion|3", "SvnVersion|60354", "ResVersion|1.0.51", "FileCount|7", "Size|123456789012",
            "Md5|0123456789abcdef0123456789abcdef" }, lines);
    }

    /// <summary>
    /// The two readers of this file differ. GetLocalVersion goes by position and gives an empty
    /// record when a seventh line is present; GetVersionInFile goes by key and ignores the unknown
    /// Extra.
    /// </summary>
    [Fact]
    public void ASeventhLineIsReadByKeyButGivesTheEmptyRecordByPosition()
    {
        Install(100);
        string path = _bed.DataPath + "localversion.txt";
        File.WriteAllText(path, "AppVersion|2\nSvnVersion|77\nResVersion|1.0.7\nFileCount|1\nSize|5\nMd5|ab\nExtra|1\n");

        var before = VersionUtils._LocalVersion;
        Assert.False(VersionUtils.GetLocalVersion().IsVersionOk());
        // The failed read must leave the cached version untouched, down to the same object.
        Assert.Same(before, VersionUtils._LocalVersion);

        VersionData? byKey = null;
        var task = _bed.Start(FileUtils.GetVersionInFile(false, path,
            (a, s, r, c, z, m) => byKey = new VersionData(a, s, r, c, z, m), () => Assert.Fail("no error expected")));
        Assert.True(_bed.RunUntil(() => task.IsDone, 10));
        Assert.Equal("2|77|1.0.7|1|5|ab", byKey!.ToString());
    }

    /// <summary>
    /// The constant is the MD5 of the five bytes "hello" in lowercase hex; the capital form and a
    /// missing file must both fail.
    /// </summary>
    [Fact]
    public void DigestCheckIsExactAndCaseSensitive()
    {
        string path = Path.Combine(_bed.Root, "a.zip");
        File.WriteAllBytes(path, "hello"u8.ToArray());
        const string md5 = "5d41402abc4b2a76b9719d911017c592";
        Assert.True(VersionUtils.CheckZipMd5(path, new VersionData(0, 1, "a", 0, 5, md5)));
        Assert.False(VersionUtils.CheckZipMd5(path, new VersionData(0, 1, "a", 0, 5, md5.ToUpperInvariant())));
        Assert.False(VersionUtils.CheckZipMd5(path + ".missing", new VersionData(0, 1, "a", 0, 5, md5)));

        // CheckUpdateVersionMd5 takes no version and compares with the current download version,
        // so that has to be set first.
        VersionUtils._CurDownloadVersion = new VersionData(0, 1, "a", 0, 5, md5);
        Assert.True(VersionUtils.CheckUpdateVersionMd5(md5));
        Assert.False(VersionUtils.CheckUpdateVersionMd5(md5.ToUpperInvariant()));
    }
}
