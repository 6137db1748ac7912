/*
 * Runs the channel variant of the launch against the bed's own content service and checks which
 * endpoint is asked, what gets installed and what a refused prompt leaves undone. Tests that need
 * an update publish a patch from 100 to 110 first; the endpoint test publishes none, so its launch
 * only has to ask. Request counts on the service are the main evidence.
 */
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The channel variant against the content stand-in's web API: its entries, its endpoint switch and the prompt's answers.</summary>
public sealed class ChannelUpdateTests : IDisposable
{
    readonly LaunchBed _bed = new();
    readonly string _base = TestContent.Packaged(100, "1.0.100");

    const string Production = "/cnprd/orrin_api2.php";
    const string Test = "/emberveil/cnprd/orrin_api2.php";

    [Fact]
    public void AnEntryIsDownloadedAndInstalledWithApplicationVersionZeroAndTheNextStartHasNothingToDo()
    {
        TestContent.Patch(_base, TestContent.Revision(110), _bed.ServiceRoot, _bed.Service.BaseUrl);
        var run = _bed.Run(_base);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(110, run.InstalledRevision);
        Assert.Equal("AppVersion|0", run.InstalledLines[0]);
        Assert.Equal(1, _bed.Service.RequestCount(Production, "POST"));

        var again = _bed.Run(_base);
        // The second start still asks for versions but skips the download states. The GET count of
        // 1 spans both runs, so that one download belongs to the first.
        Assert.Equal(["CheckExtract", "DownloadVersions", "CheckVersionUpdate", "InitResource"], again.States);
        Assert.Equal(1, _bed.Service.RequestCount("/1.0.110.110/1.0.110.110.zip", "GET"));
    }

    [Theory]
    [InlineData(null, Production)]
    [InlineData(1, Production)]
    [InlineData(0, Test)]
    public void OnlyAStoredUpdateModeOfZeroAsksTheTestEndpoint(int? mode, string asked)
    {
        // The null row stores nothing and shows that an unset preference behaves like 1.
        if (mode is int m) _bed.StorePreference("GameUpdateMode", m);
        var run = _bed.Run(_base);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, _bed.Service.RequestCount(asked, "POST"));
        // The endpoint that was not chosen must stay untouched, so a launch that tries both fails
        // here.
        Assert.Equal(0, _bed.Service.RequestCount(asked == Test ? Production : Test));
    }

    [Fact]
    public void CancellingTheDownloadPromptQuitsWithoutDownloading()
    {
        TestContent.Patch(_base, TestContent.Revision(110), _bed.ServiceRoot, _bed.Service.BaseUrl);
        var run = _bed.Run(_base, "--answer", "cancel", "--exit-after", "scripts-started");
        Assert.True(run.ExitCode == 0, run.ToString());
        // Quitting by choice is no error: status 0, with the launch left at None and the archive
        // never requested.
        Assert.Equal("None", run.States[^1]);
        Assert.DoesNotContain("DownloadZip", run.States);
        Assert.Equal(0, _bed.Service.RequestCount("/1.0.110.110/1.0.110.110.zip"));
        Assert.Equal(["0.1MB"], run.Summary["downloadPrompts"]!.AsArray().Select(n => n!.GetValue<string>()));
    }

    public void Dispose() => _bed.Dispose();
}
