/*
 * Checks how FileUtils.GetVersionInFile turns a version file into a record, both for plain files
 * and for packaged files read through requests. Tests build their own bed, because the platform
 * chosen there decides how packaged content is reached. Read runs the routine to its end and folds
 * the two callbacks into an Outcome, so a test can tell success, error and silence apart.
 */
using Emberveil.Engine;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class VersionFileTests
{
    /// <summary>
    /// Holds seven lines: the first has an extra separator, FileCount is not a number, and Other is
    /// an unknown key that must not disturb the rest.
    /// </summary>
    const string SixLines = "AppVersion|1|\nSvnVersion|60354\nResVersion|1.0.51\nFileCount|x\nSize|99\nMd5|abc\nOther|5";

    sealed record Outcome(VersionData? Version, bool Error, bool Finished);

    static Outcome Read(UpdateTestBed bed, bool packaged, string path)
    {
        VersionData? version = null;
        bool error = false;
        var task = bed.Start(FileUtils.GetVersionInFile(packaged, path,
            (a, s, r, c, z, m) => version = new VersionData(a, s, r, c, z, m), () => error = true));
        bool finished = bed.RunUntil(() => task.IsDone, 10_000);
        // Version null with Error false means that neither callback ran, which is a valid result
        // for a missing plain file.
        return new Outcome(version, error, finished);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void PlainFilesAcceptAnyLineEndAndLenientNumbers(string lineEnd)
    {
        using var bed = new UpdateTestBed();
        string path = Path.Combine(bed.Root, "version.txt");
        File.WriteAllText(path, SixLines.Replace("\n", lineEnd));
        var o = Read(bed, false, path);
        Assert.True(o.Finished);
        Assert.False(o.Error);
        // "AppVersion|1|" has three parts and is skipped; "FileCount|x" reads as 0
        Assert.Equal("0|60354|1.0.51|0|99|abc", o.Version!.ToString());
    }

    [Fact]
    public void AMissingPlainFileCallsNeitherCallback()
    {
        using var bed = new UpdateTestBed();
        var o = Read(bed, false, Path.Combine(bed.Root, "absent.txt"));
        Assert.True(o.Finished);
        Assert.Null(o.Version);
        Assert.False(o.Error);
    }

    /// <summary>
    /// The Md5 line is missing. Five good records do not give a partly filled version; only the
    /// error callback runs.
    /// </summary>
    [Fact]
    public void FiveLinesOrFewerAreAnError()
    {
        using var bed = new UpdateTestBed();
        string path = Path.Combine(bed.Root, "short.txt");
        File.WriteAllText(path, "AppVersion|1\nSvnVersion|2\nResVersion|3\nFileCount|4\nSize|5\n");
        var o = Read(bed, false, path);
        Assert.True(o.Error);
        Assert.Null(o.Version);
    }

    /// <summary>
    /// Unlike plain files, the same text with bare line feeds ends in the error callback here.
    /// </summary>
    [Theory]
    [InlineData("\r\n", true)]
    [InlineData("\n", false)]
    public void PackagedFilesReadThroughRequestsNeedCrLf(string lineEnd, bool ok)
    {
        using var bed = new UpdateTestBed(RuntimePlatform.WindowsPlayer);
        string path = Path.Combine(bed.Packaged, "version.txt");
        File.WriteAllText(path, SixLines.Replace("\n", lineEnd));
        // AppContentPath depends on the platform the bed has set, so it must be called after the
        // bed exists. Here it has to lead to the file just written to bed.Packaged.
        var o = Read(bed, true, Util.AppContentPath() + "version.txt");
        Assert.True(o.Finished);
        Assert.Equal(ok, o.Version != null);
        Assert.Equal(!ok, o.Error);
        if (ok) Assert.Equal(60354, o.Version!.svnVersionCode);
    }

    /// <summary>
    /// No packaged file is written, and on the Android platform the failed request must reach the
    /// error callback, where a missing plain file stays silent.
    /// </summary>
    [Fact]
    public void APackagedFileThatCannotBeRequestedIsAnError()
    {
        using var bed = new UpdateTestBed(RuntimePlatform.Android);
        var o = Read(bed, true, Util.AppContentPath() + "version.txt");
        Assert.True(o.Finished);
        Assert.True(o.Error);
    }
}
