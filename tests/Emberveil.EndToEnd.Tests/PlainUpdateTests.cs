/*
 * Builds content revisions 100, 110 and 120, publishes patches between them under the bed's
 * service folder, and runs the player to see which archives it fetches and which revision it ends
 * on. The worked example runs against both the content service and nginx with the same assertions,
 * so the two servers must lead to the same result. A further test checks which of two endpoints a
 * stored preference selects. The evidence comes from the run's summary and output, the data folder
 * and the servers' request records.
 */
using Emberveil.DevServices;
using Emberveil.TestSupport;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The plain variant: versions.txt under the content address, archives beside it, planned from the installed revision.</summary>
public sealed class PlainUpdateTests : IDisposable
{
    readonly LaunchBed _bed = new();
    readonly string _base = TestContent.Packaged(100, "1.0.100");
    readonly string _r110 = TestContent.Revision(110);
    readonly string _r120 = TestContent.Revision(120);

    string Folder(string name) => Path.Combine(_bed.ServiceRoot, name);

    /// <summary>The worked example's list: 90 (older than the installed 100), then 110 and 120.</summary>
    void PublishWorkedExample(string folder)
    {
        // The patches form a chain, 100 to 110 and 110 to 120, so the player needs both, in that
        // order.
        TestContent.Patch(_base, _r110, folder);
        TestContent.Patch(_r110, _r120, folder);
        string list = Path.Combine(folder, "versions.txt");
        // Revision 90 gets a line in the list but no archive, so a player that failed to skip it
        // would ask for a file that isn't there.
        File.WriteAllText(list, "1|90|1.0.90|1|100|0123456789abcdef0123456789abcdef\n" + File.ReadAllText(list));
    }

    [Fact]
    public void TheWorkedExampleAgainstTheContentService()
    {
        PublishWorkedExample(Folder("prod"));
        _bed.UsePlain(_bed.Service.BaseUrl + "prod/", _bed.Service.BaseUrl + "test/");
        var run = AssertWorkedExample(_bed.Service.BaseUrl + "prod/");
        Assert.Equal(0, _bed.Service.RequestCount("/prod/1.0.90.90/1.0.90.90.zip"));
        Assert.Equal(1, _bed.Service.RequestCount("/prod/versions.txt", "GET"));
        Assert.Contains(run.Messages, m => m.Name == "UI_PRELOADING_DOWNLOAD_SIZE");
    }

    [NginxFact]
    public void TheWorkedExampleAgainstNginx()
    {
        PublishWorkedExample(Folder("prod"));
        // The prefix lies inside the bed's root, so the bed removes it; the using stops nginx
        // before that happens.
        using var nginx = NginxServer.Start(Path.Combine(_bed.Root, "nginx"), _bed.ServiceRoot);
        _bed.UsePlain(nginx.BaseUrl + "prod/", nginx.BaseUrl + "test/");
        AssertWorkedExample(nginx.BaseUrl + "prod/");
        Assert.DoesNotContain(nginx.Requests(), r => r.Contains("1.0.90.90"));
    }

    PlayerRun AssertWorkedExample(string webUrl)
    {
        var run = _bed.Run(_base);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Each archive is downloaded and checked in turn, and a single UnZip follows once both
        // have passed.
        Assert.Equal(["CheckExtract", "Extract", "DownloadVersions", "CheckVersionUpdate", "None",
            "DownloadZip", "CheckZipMd5", "DownloadZip", "CheckZipMd5", "UnZip", "InitResource"], run.States);
        // IndexOf gives -1 for a missing line, so the assertion below covers both presence and
        // order.
        int first = run.Output.IndexOf(webUrl + "1.0.110.110/1.0.110.110.zip ==>", StringComparison.Ordinal);
        int second = run.Output.IndexOf(webUrl + "1.0.120.120/1.0.120.120.zip ==>", StringComparison.Ordinal);
        Assert.True(first >= 0 && second > first, run.ToString());
        // unpacked 110 then 120: the newer archive's content list is the one installed
        Assert.Equal(120, run.InstalledRevision);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_r120, "files.txt")), File.ReadAllBytes(Path.Combine(_bed.DataFolder, "files.txt")));
        // The folder must be gone once the update is done.
        Assert.False(Directory.Exists(Path.Combine(_bed.DataFolder, "Patchs")));
        Assert.True(run.MainRan, run.ToString());
        return run;
    }

    /// <summary>
    /// The two endpoints offer different revisions, 110 and 120, so the installed revision shows
    /// which one was used. A null mode stores nothing, as on a first start; the row with 0 expects
    /// "test" and so the archive 1.0.120.120.
    /// </summary>
    [Theory]
    [InlineData(null, "prod", 110)]
    [InlineData(1, "prod", 110)]
    [InlineData(0, "test", 120)]
    public void OnlyAStoredUpdateModeOfZeroSwitchesToTheTestEndpoint(int? mode, string used, int installed)
    {
        TestContent.Patch(_base, _r110, Folder("prod"));
        TestContent.Patch(_base, _r120, Folder("test"));
        _bed.UsePlain(_bed.Service.BaseUrl + "prod/", _bed.Service.BaseUrl + "test/");
        // Has to come before the run, as the player reads the preference from the same data
        // folder.
        if (mode is int m) _bed.StorePreference("GameUpdateMode", m);
        var run = _bed.Run(_base);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(installed, run.InstalledRevision);
        string name = $"1.0.{installed}.{installed}";
        // the archive address moved with the list
        Assert.True(_bed.Service.RequestCount($"/{used}/{name}/{name}.zip", "GET") > 0, run.ToString());
        // The list of the endpoint not chosen must not be requested at all.
        string other = used == "prod" ? "test" : "prod";
        Assert.Equal(0, _bed.Service.RequestCount($"/{other}/versions.txt"));
    }

    public void Dispose() => _bed.Dispose();
}
