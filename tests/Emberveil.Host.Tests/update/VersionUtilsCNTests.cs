/*
 * Checks how VersionUtilsCN reads a channel's JSON answer, plans archives from it and treats
 * forced updates. The class keeps its entries and plan in static state, so tests begin with
 * InitVersion to replace what an earlier one left. Planning then needs ResetDownloadVersions,
 * after which DownloadVersionCompleted records the current archive and GetNextVersionData moves on
 * to the next.
 */
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public class VersionUtilsCNTests
{
    /// <summary>
    /// Tests make variants by text replacement, so a replaced piece must occur just where it is
    /// meant to: "110" is only in svnversion and "1.0.1" only in resversion.
    /// </summary>
    const string Entry110 = "{\"isforce\":0,\"svnversion\":110,\"resversion\":\"1.0.1\",\"downloadurl\":\"http://127.0.0.1/a.zip\",\"downloadform\":0,\"patchname\":\"p\",\"filecount\":3,\"size\":100,\"fileMD5\":\"abc\"}";

    /// <summary>
    /// Malformed answers give the fixed error text: no JSON, an array as root, a missing or
    /// non-numeric code, or data that is not an array. A well-formed answer with a nonzero code
    /// gives its own msg, also when the code is a quoted number such as "2".
    /// </summary>
    [Theory]
    [InlineData("not json at all", "错误的数据")]
    [InlineData("[1,2]", "错误的数据")]
    [InlineData("{\"msg\":\"x\"}", "错误的数据")]
    [InlineData("{\"code\":\"zero\"}", "错误的数据")]
    [InlineData("{\"code\":0,\"data\":{\"a\":1}}", "错误的数据")]
    [InlineData("{\"code\":1,\"msg\":\"服务器维护中\"}", "服务器维护中")]
    [InlineData("{\"code\":\"2\",\"msg\":\"busy\"}", "busy")]
    // a property name escaping half a character: found by the fuzz bench
    [InlineData("{\"co\\ud800de\":0,\"data\":[]}", "错误的数据")]
    [InlineData("{\"code\":0,\"dat\\ud800a\":[]}", "错误的数据")]
    public void RefusedAnswersGiveTheirErrorTextAndLeaveNoEntriesOfAnEarlierAnswer(string answer, string expected)
    {
        // A good answer comes first, so the last assertion shows that a refused one clears its
        // entries.
        Assert.True(VersionUtilsCN.InitVersion("{\"code\":0,\"data\":[" + Entry110 + "]}"));
        Assert.True(VersionUtilsCN.IsNeedUpdate());

        Assert.False(VersionUtilsCN.InitVersion(answer));
        Assert.Equal(expected, VersionUtilsCN.GetErrorMsg());
        Assert.False(VersionUtilsCN.IsNeedUpdate());
    }

    /// <summary>
    /// The code may be the string "0", data may be absent or null, and an entry without fields
    /// counts as no update.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":[]}")]
    [InlineData("{\"code\":\"0\"}")]
    [InlineData("{\"code\":0,\"data\":null}")]
    [InlineData("{\"code\":0,\"data\":[{}]}")]
    public void AcceptedAnswersWithoutEntriesNeedNoUpdate(string answer)
    {
        Assert.True(VersionUtilsCN.InitVersion(answer));
        Assert.False(VersionUtilsCN.IsNeedUpdate());
    }

    [Fact]
    public void EntriesWithTheSameRevisionAreBothPlannedButOnlyTheFirstIsFetchedAndCompleted()
    {
        string twin = Entry110.Replace("1.0.1", "1.0.2");
        string later = Entry110.Replace("110", "120").Replace("\"size\":100", "\"size\":\"50\"");
        // Four entries go in. The last repeats the first in revision and name and is dropped,
        // which leaves three planned: 100 + 100 + 50 = 250 bytes, with the quoted "50" read as a
        // number.
        Assert.True(VersionUtilsCN.InitVersion("{\"code\":0,\"data\":[" + Entry110 + "," + twin + "," + later + "," + Entry110 + "]}"));
        VersionUtilsCN.ResetDownloadVersions();
        var first = VersionUtilsCN.GetDownloadVersion();
        Assert.Equal(110, first.svnversion);
        Assert.Equal(3, VersionUtilsCN._NeedDownloadVersionList.Count);
        Assert.Equal(250UL, VersionUtilsCN.GetDownloadVersionTotalSize());

        VersionUtilsCN.DownloadVersionCompleted();
        // A second call without GetNextVersionData in between finds the same current archive and
        // must not record it twice.
        VersionUtilsCN.DownloadVersionCompleted();
        // The twin with revision 110 is passed over because that revision is already done, so its
        // 100 bytes are missing from the completed 100 + 50 = 150.
        Assert.Equal(120, VersionUtilsCN.GetNextVersionData().svnversion);
        VersionUtilsCN.DownloadVersionCompleted();
        Assert.False(VersionUtilsCN.GetNextVersionData().IsVersionOk());

        Assert.Equal(new[] { 110, 120 }, VersionUtilsCN._DownloadVersionCompletedList.Select(v => v.svnVersionCode));
        var installed = VersionUtilsCN._DownloadVersionCompletedList[0];
        Assert.Equal(0, installed.appVersionCode);
        Assert.Equal("1.0.1", installed.resVersionName);
        Assert.Equal("abc", installed.md5);
        Assert.Equal(150UL, VersionUtilsCN.GetDownlandVersionCompletedTotalSize());
    }

    /// <summary>
    /// True means the version window is shown, as for downloadform 0 and 3; with 1 and 2 the result
    /// is false and the SDK takes over.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void ForcedUpdatesAreHandedToTheSdkOnlyForWebAndPackageDownloads(int downloadform, bool showsVersionWindow)
    {
        string forced = Entry110.Replace("\"isforce\":0", "\"isforce\":1").Replace("\"downloadform\":0", "\"downloadform\":" + downloadform);
        // The forced entry stands behind an unforced one, so the search has to look past the first
        // entry.
        Assert.True(VersionUtilsCN.InitVersion("{\"code\":0,\"data\":[" + Entry110 + "," + forced + "]}"));
        Assert.True(VersionUtilsCN.IsNeedForceUpdate());
        Assert.Equal(downloadform, VersionUtilsCN.GetForceUpdateData().downloadform);
        Assert.Equal(showsVersionWindow, VersionUtilsCN.ForceUpdate());
    }

    /// <summary>
    /// Digests compare with case, so the same digest in capitals fails, and a missing file gives
    /// false instead of an exception.
    /// </summary>
    [Fact]
    public void ArchiveDigestMustMatchExactly()
    {
        string path = Path.Combine(Path.GetTempPath(), "cn-md5-" + Guid.NewGuid() + ".zip");
        File.WriteAllText(path, "archive");
        try
        {
            string md5 = FileMd5.Compute(path);
            Assert.True(VersionUtilsCN.CheckZipMd5(path, new VersionDataCN { fileMD5 = md5 }));
            Assert.False(VersionUtilsCN.CheckZipMd5(path, new VersionDataCN { fileMD5 = md5.ToUpperInvariant() }));
            Assert.False(VersionUtilsCN.CheckZipMd5(path + ".missing", new VersionDataCN { fileMD5 = md5 }));
        }
        finally { File.Delete(path); }
    }
}
