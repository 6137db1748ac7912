/*
 * Checks the value rules of the version and content records: parsing, identity, and the names and
 * paths derived from them. No transfer or engine frame is run; the bed is there to give the data
 * and packaged folders a temporary home and to restore AppConst.WebUrl. The path tests matter most
 * for safe changes, since the names come from server answers and end up as places on disk.
 */
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class VersionRecordTests : IDisposable
{
    readonly UpdateTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The name is the resource name, a dot and the revision: "1.0.51" and 60354 give
    /// "1.0.51.60354". It serves twice, as the folder and as the file stem, both in the address and
    /// on disk.
    /// </summary>
    [Fact]
    public void PatchNameAndPlacesFollowTheResourceNameAndRevision()
    {
        AppConst.WebUrl = "http://content.test/base/";
        var v = new VersionData(1, 60354, "1.0.51", 3, 100, "abc");

        Assert.Equal("1.0.51.60354", v.GetPatchZipName());
        Assert.Equal("http://content.test/base/1.0.51.60354/1.0.51.60354.zip", v.GetPatchZipDownloadWebPath());
        Assert.Equal(Util.DataPath + "Patchs/1.0.51.60354/1.0.51.60354.zip", v.GetPatchZipLocalPath());
    }

    /// <summary>
    /// A trailing carriage return is tolerated, so lists with CRLF ends can be split at the line
    /// feed. Seven or five fields are refused, and so are six empty ones.
    /// </summary>
    [Theory]
    [InlineData("1|60354|1.0.51|3|1234|d41d8cd98f00b204e9800998ecf8427e", true)]
    [InlineData("1|60354|1.0.51|3|1234|d41d8cd98f00b204e9800998ecf8427e\r", true)]
    [InlineData("1|60354|1.0.51|3|1234|d41d8cd98f00b204e9800998ecf8427e|extra", false)]
    [InlineData("1|60354|1.0.51|3|1234", false)]
    [InlineData("|||||", false)]
    [InlineData("", false)]
    public void VersionListLinesParseOnlyWithSixFields(string line, bool ok)
    {
        var v = new VersionData(line);
        Assert.Equal(ok, v.IsVersionOk());
        if (ok)
        {
            Assert.Equal(60354, v.svnVersionCode);
            Assert.Equal("1.0.51", v.resVersionName);
            Assert.Equal(1234UL, v.size);
            // ToString gives the same six fields back, without the carriage return.
            Assert.Equal(line.TrimEnd('\r'), v.ToString());
        }
    }

    /// <summary>
    /// Text that is not a whole number, such as "x1", "-" or "12.5", becomes 0 instead of refusing
    /// the line. A revision of 0 does not make the record invalid.
    /// </summary>
    [Fact]
    public void NumbersAreReadLeniently()
    {
        var v = new VersionData("x1|abc|1.0|-|12.5|m");
        Assert.Equal(0, v.appVersionCode);
        Assert.Equal(0, v.svnVersionCode);
        Assert.Equal(0, v.fileCount);
        Assert.Equal(0UL, v.size);
        Assert.True(v.IsVersionOk());
    }

    /// <summary>
    /// File count, size and digest play no part in identity. In the update checks the argument is
    /// the candidate: 11 against the receiver's 10 needs a hot update, an equal 10 is skipped.
    /// </summary>
    [Fact]
    public void VersionIdentityIsAppRevisionAndName()
    {
        var a = new VersionData(1, 10, "1.0.1", 5, 50, "x");
        Assert.True(a.IsSameVersion(new VersionData(1, 10, "1.0.1", 9, 99, "y")));
        Assert.False(a.IsSameVersion(new VersionData(2, 10, "1.0.1", 5, 50, "x")));
        Assert.False(a.IsSameVersion(new VersionData(1, 10, "1.0.2", 5, 50, "x")));
        Assert.True(a.IsNeedHotUpdate(new VersionData(1, 11, "", 0, 0, "")));
        Assert.True(a.IsNeedSkipUpdate(new VersionData(1, 10, "", 0, 0, "")));
    }

    /// <summary>
    /// The operators ignore path and origin, so a and b are equal although both differ; c has the
    /// path of a but 11 bytes instead of 10.
    /// </summary>
    [Fact]
    public void ContentEntriesCompareByDigestAndSizeOnly()
    {
        var a = new ManifestData("lua/a.emberveil", "m1", ManiType.Local, 10);
        var b = new ManifestData("shader/b.emberveil", "m1", ManiType.Web, 10);
        var c = new ManifestData("lua/a.emberveil", "m1", ManiType.Local, 11);
        Assert.True(a == b);
        Assert.True(a != c);
        Assert.Equal(Util.DataPath + "lua/a.emberveil", a.outPath);
        Assert.Equal(Util.AppContentPath() + "lua/a.emberveil", a.sourcePath);
    }

    /// <summary>
    /// Parse returns null for a refused line. The size is strict here, so "1x" is refused rather
    /// than read as 0. Parent steps, a leading slash, a drive letter and backslashes are refused in
    /// the path.
    /// </summary>
    [Theory]
    [InlineData("lua/lua.emberveil|abc|12", true)]
    [InlineData("StreamingAssets|abc|12\r", true)]
    [InlineData("lua/lua.emberveil|abc|1x", false)]
    [InlineData("../outside|abc|12", false)]
    [InlineData("/etc/passwd|abc|12", false)]
    [InlineData("lua/../../x|abc|12", false)]
    [InlineData("c:/x|abc|12", false)]
    [InlineData("a\\..\\b|abc|12", false)]
    [InlineData("", false)]
    public void ContentListLinesRefuseBadSizesAndEscapingPaths(string line, bool ok)
    {
        Assert.Equal(ok, ManifestData.Parse(line, ManiType.Local) != null);
    }

    /// <summary>
    /// Hostile names are not refused but must still give a path inside the patch folder, for plain
    /// and channel records alike.
    /// </summary>
    [Theory]
    [InlineData("../../evil", 60)]
    [InlineData("a/b", 60)]
    [InlineData("..", 0)]
    [InlineData("c:\\x", 1)]
    public void PatchNamesFromServersStayInsideThePatchFolder(string res, int svn)
    {
        var plain = new VersionData(0, svn, res, 0, 0, "");
        var channel = new VersionDataCN { resversion = res, svnversion = svn };
        // The separator at the end matters: without it a sibling folder whose name merely begins
        // the same way would pass the prefix check.
        string patchFolder = Path.GetFullPath(VersionUtils.GetPatchZipLocalPathDir()) + Path.DirectorySeparatorChar;
        foreach (string path in new[] { plain.GetPatchZipLocalPath(), channel.GetPatchZipLocalPath() })
        {
            string full = Path.GetFullPath(path);
            Assert.StartsWith(patchFolder, full);
            // Two parts means exactly one folder and one file, so a slash in a name such as "a/b"
            // may not add a level.
            Assert.Equal(2, Path.GetRelativePath(patchFolder, full).Split(Path.DirectorySeparatorChar).Length);
        }
    }

    /// <summary>
    /// Channel entries have no application code in their identity, and their download address is
    /// used as given instead of being built from WebUrl.
    /// </summary>
    [Fact]
    public void ChannelEntryIdentityIsRevisionAndName()
    {
        var e = new VersionDataCN { svnversion = 5, resversion = "1.0.5", downloadurl = "http://x/a.zip" };
        Assert.True(e.IsVersionOk());
        Assert.False(new VersionDataCN().IsVersionOk());
        Assert.True(e.IsSameVersion(5, "1.0.5"));
        Assert.False(e.IsSameVersion(5, "1.0.6"));
        Assert.Equal("1.0.5.5", e.GetPatchZipName());
        Assert.Equal("http://x/a.zip", e.GetPatchZipDownloadWebPath());
    }
}
