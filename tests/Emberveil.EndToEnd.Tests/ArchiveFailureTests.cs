/*
 * Breaks patch archives in two ways, by a corrupted download and by a wrong password, then follows
 * the player's launch states through error window, retry and restart. Each test publishes patches
 * from revision 100 to 110, and mostly on to 120, into the bed's service folder and runs the
 * player against them. Runs within a test share one bed, so the data folder and the service's
 * request counts carry over from one run to the next unless they are reset.
 */
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>Archives that fail their digest or their unpack, and how the next try and the next start recover.</summary>
public sealed class ArchiveFailureTests : IDisposable
{
    readonly LaunchBed _bed = new();
    readonly string _base = TestContent.Packaged(100, "1.0.100");
    readonly string _r110 = TestContent.Revision(110);
    readonly string _r120 = TestContent.Revision(120);

    static string Archive(int svn) => $"/1.0.{svn}.{svn}/1.0.{svn}.{svn}.zip";
    /// <summary>
    /// Same folder and file name as on the service, but below Patchs in the data folder.
    /// </summary>
    string LocalArchive(int svn) => Path.Combine(_bed.DataFolder, "Patchs", $"1.0.{svn}.{svn}", $"1.0.{svn}.{svn}.zip");
    int Gets(int svn) => _bed.Service.RequestCount(Archive(svn), "GET");

    /// <summary>
    /// Publishes two steps, 100 to 110 and 110 to 120. A bad password touches only the second, so
    /// 110 can still be installed before 120 fails.
    /// </summary>
    void Publish(string? badPasswordFor120 = null)
    {
        TestContent.Patch(_base, _r110, _bed.ServiceRoot, _bed.Service.BaseUrl);
        TestContent.Patch(_r110, _r120, _bed.ServiceRoot, _bed.Service.BaseUrl, badPasswordFor120);
    }

    /// <summary>
    /// Looks at the first occurrence of the failed state and needs three more states after it: a
    /// failure at index 5 takes at least 9 states. The retry passes through None before it enters
    /// retryState.
    /// </summary>
    static void AssertRetriedAfter(PlayerRun run, string failedState, string retryState)
    {
        int at = Array.IndexOf(run.States, failedState);
        Assert.True(at >= 0 && at + 3 < run.States.Length, run.ToString());
        Assert.Equal([failedState, "UpdateError", "None", retryState], run.States[at..(at + 4)]);
    }

    [Fact]
    public void ADigestMismatchDeletesTheArchiveConfirmDownloadsAgainAndALaterStartInstalls()
    {
        TestContent.Patch(_base, _r110, _bed.ServiceRoot, _bed.Service.BaseUrl);
        _bed.Service.CorruptArchives = true;

        // The run ends at the first error, before the confirm answer can lead to a second one, so
        // exactly one error is expected.
        var stopped = _bed.Run(_base, "--answer", "confirm", "--exit-after", "launch-error");
        Assert.True(stopped.ExitCode == 0, stopped.ToString());
        Assert.Equal(["ZipMd5"], stopped.ReportedErrors);
        Assert.Contains("patch archive digest mismatch: ", stopped.Output);
        Assert.Equal(["DownloadErrorTip"], stopped.ErrorWindows);
        Assert.False(File.Exists(LocalArchive(110)));
        Assert.Equal(100, stopped.InstalledRevision);

        // Drops the GET of the first run, so the two or more counted below all belong to the
        // confirmed run.
        _bed.Service.ResetCounts();
        // With AutomationErrorRetries=0 the number of retries does not end the run; the five
        // seconds do.
        var confirmed = _bed.Run(_base, "--answer", "confirm", "--exit-after", "seconds:5", "--set", "AutomationErrorRetries=0");
        Assert.True(Gets(110) >= 2, confirmed.ToString());
        AssertRetriedAfter(confirmed, "CheckZipMd5", "DownloadZip");
        Assert.All(confirmed.ReportedErrors, e => Assert.Equal("ZipMd5", e));

        _bed.Service.CorruptArchives = false;
        var later = _bed.Run(_base);
        Assert.True(later.ExitCode == 0, later.ToString());
        Assert.Equal(110, later.InstalledRevision);
    }

    [Fact]
    public void AFailedUnpackDeletesThePatchFolderAndTheRetryFetchesOnlyWhatIsNotInstalled()
    {
        Publish(badPasswordFor120: "not-the-password");

        var stopped = _bed.Run(_base, "--answer", "confirm", "--exit-after", "launch-error");
        Assert.True(stopped.ExitCode == 0, stopped.ToString());
        Assert.Equal(["UnZipFiles"], stopped.ReportedErrors);
        Assert.Contains("IEUnMakeZipFile Exception2=Invalid password", stopped.Output);
        Assert.Equal(["UnZipErrorTip"], stopped.ErrorWindows);
        Assert.False(Directory.Exists(Path.Combine(_bed.DataFolder, "Patchs")));
        Assert.Equal(110, stopped.InstalledRevision); // the good archive stayed installed

        var retried = _bed.Run(_base, "--answer", "confirm", "--exit-after", "seconds:6", "--set", "AutomationErrorRetries=0");
        AssertRetriedAfter(retried, "UnZip", "DownloadVersions");
        // Counts span both runs here. Archive 110 was fetched once by the first run and not again,
        // while 120 has one GET from the first run and at least two from the second.
        Assert.Equal(1, Gets(110));
        Assert.True(Gets(120) >= 3, retried.ToString());
        Assert.Equal(110, retried.InstalledRevision);
    }

    [Fact]
    public void AnUnattendedRunAgainstAWrongArchivePasswordEndsAfterAFewRetriesWithExitThree()
    {
        Publish(badPasswordFor120: "not-the-password");
        var run = _bed.Run(_base, "--answer", "confirm", "--exit-after", "scripts-started");
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(3, run.Summary["exit"]!["status"]!.GetValue<int>());
        Assert.Equal("error window UnZipErrorTip still shown after 3 retries (UnZipFiles)", run.Summary["exit"]!["reason"]!.GetValue<string>());
        // The first showing plus three retries makes four windows.
        Assert.Equal(4, run.ErrorWindows.Length);
    }

    [Fact]
    public void IntactArchivesAreNotDownloadedAgainAfterARestart()
    {
        Publish();
        // Limits the corruption to 120, so 110 arrives intact in the same run and stays on disk.
        _bed.Service.FaultPathFilter = Archive(120);
        _bed.Service.CorruptArchives = true;

        var first = _bed.Run(_base, "--answer", "confirm", "--exit-after", "launch-error");
        Assert.Equal(["ZipMd5"], first.ReportedErrors);
        Assert.True(File.Exists(LocalArchive(110)));

        _bed.Service.CorruptArchives = false;
        var second = _bed.Run(_base);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains(second.Messages, m => m.Name == "UI_PRELOADING_OPEN_DOWNLOAD_TIPS"); // still pending: asked again
        Assert.Equal(1, Gets(110));
        // One corrupted download in the first run and one good one in the second.
        Assert.Equal(2, Gets(120));
        Assert.Equal(120, second.InstalledRevision);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_r120, "files.txt")), File.ReadAllBytes(Path.Combine(_bed.DataFolder, "files.txt")));
    }

    public void Dispose() => _bed.Dispose();
}
