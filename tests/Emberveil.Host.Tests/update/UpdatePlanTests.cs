/*
 * Checks the plain and the channel update plan through IUpdatePlan, from the versions answer to
 * the last archive. The first theory sends a real request through Fetch to a recording server and
 * then walks the plan archive by archive; the second hands answers straight to ReadVersions and
 * checks only the decision. The order is the same in both: set the local version, get the plan,
 * ReadVersions, then CheckVersions. The engine and the applied configuration are static state, so
 * Dispose resets them after each case.
 */
using System.Text;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>Both update variants, fetched from a real HTTP service and planned through the one planning interface.</summary>
public sealed class UpdatePlanTests : IDisposable
{
    readonly UpdateTestBed _bed = new();

    const string PlainAnswer = "1|110|1.0.110|2|11|m110\n1|120|1.0.120|3|12|m120\n";

    /// <summary>
    /// Lists the same two archives as PlainAnswer, so one set of expectations serves both variants:
    /// sizes 11 + 12 = 23, file counts 2 + 3 = 5.
    /// </summary>
    const string ChannelAnswer = "{\"code\":0,\"data\":["
        + "{\"svnversion\":110,\"resversion\":\"1.0.110\",\"downloadurl\":\"http://127.0.0.1/a110.zip\",\"filecount\":2,\"size\":11,\"fileMD5\":\"m110\"},"
        + "{\"svnversion\":120,\"resversion\":\"1.0.120\",\"downloadurl\":\"http://127.0.0.1/a120.zip\",\"filecount\":3,\"size\":12,\"fileMD5\":\"m120\"}]}";

    public void Dispose()
    {
        _bed.Dispose();
        AppConfig.FromValues().Apply();
    }

    /// <summary>Points the production and the test endpoint at the service and fetches the versions through the plan.</summary>
    (RecordingHttpServer Server, string? Answer) Fetch(IUpdatePlan plan, string body)
    {
        // The server goes back to the caller still open, since its recorded requests and addresses
        // are checked after the fetch; the caller disposes it.
        var server = new RecordingHttpServer(Encoding.UTF8.GetBytes(body));
        AppConfig.FromValues(("WebUrlCN", server.Url("prod/")), ("TestWebUrl", server.Url("test/"))).Apply();
        string? answer = null;
        bool failed = false;
        _bed.Start(plan.FetchVersions(a => answer = a, () => failed = true));
        // Either callback ends the wait, so a failed fetch does not use up the 30 seconds.
        Assert.True(_bed.RunUntil(() => answer != null || failed, maxSeconds: 30));
        return (server, answer);
    }

    [Theory]
    [InlineData(false, false, "GET", "/prod/versions.txt")]
    [InlineData(false, true, "GET", "/test/versions.txt")]
    [InlineData(true, false, "POST", "/prod/")]
    [InlineData(true, true, "POST", "/test/")]
    public void BothVariantsPlanTheirArchivesThroughTheInterface(bool channel, bool testEndpoint, string method, string path)
    {
        // Versions 110 and 120 are both above the local 100, so both archives are pending.
        VersionUtils.UpdateLocalVersion(new VersionData(1, 100, "1.0.100", 0, 0, ""));
        var plan = IUpdatePlan.For(channel, testEndpoint);
        Assert.IsType(channel ? typeof(ChannelUpdatePlan) : typeof(PlainUpdatePlan), plan);

        var (server, answer) = Fetch(plan, channel ? ChannelAnswer : PlainAnswer);
        using (server)
        {
            var request = Assert.Single(server.Requests);
            Assert.Equal(method, request.Method);
            Assert.StartsWith(path, request.Url);
            // the endpoint is the plan's input: the plan leaves the configuration's address as it is
            Assert.Equal(server.Url("prod/"), AppConst.WebUrl);
        }
        Assert.True(plan.ReadVersions(answer!));

        Assert.Equal(UpdateCheck.PatchesPending, plan.CheckVersions());
        Assert.Equal(23UL, plan.TotalSize);
        Assert.Equal(5, plan.UnZipFileTotalCount);
        Assert.Equal("m110", plan.CurrentArchive.Md5);
        // The plain variant's archives lie beside versions.txt: cutting that name off
        // "/prod/versions.txt" leaves "/prod/", where the archive's path must begin. The channel
        // answer brings its own addresses in downloadurl.
        if (!channel) Assert.StartsWith(path[..^"versions.txt".Length], new Uri(plan.CurrentArchive.Address).AbsolutePath);
        Assert.EndsWith("1.0.110.110.zip", plan.CurrentArchive.LocalPath);
        // Returns true while another archive waits, and moves CurrentArchive on to it; for the
        // last one it returns false, with that archive counted as completed too.
        Assert.True(plan.CompleteCurrentArchive());
        Assert.Equal("m120", plan.CurrentArchive.Md5);
        Assert.Equal(11UL, plan.CompletedSize);
        Assert.False(plan.CompleteCurrentArchive());
        Assert.Equal(new[] { 110, 120 }, plan.CompletedArchives.Select(v => v.svnVersionCode));
        Assert.Equal(23UL, plan.CompletedSize);
    }

    [Theory]
    [InlineData(false, "", true, "UpToDate")]
    [InlineData(false, "1|90|1.0.90|1|1|m90\n", true, "UpToDate")]
    [InlineData(false, "99999999|110|1.0.110|1|1|m110\n", true, "AppUpdate")]
    [InlineData(true, "{\"code\":0,\"data\":[]}", true, "UpToDate")]
    [InlineData(true, "{\"code\":0,\"data\":[{\"isforce\":1,\"svnversion\":110,\"downloadform\":0}]}", true, "AppUpdate")]
    [InlineData(true, "{\"code\":0,\"data\":[{\"isforce\":1,\"svnversion\":110,\"downloadform\":2,\"downloadurl\":\"http://127.0.0.1/app\"}]}", true, "AppUpdateHandedOver")]
    [InlineData(true, "{\"code\":3,\"msg\":\"maintenance\"}", false, "UpToDate")]
    [InlineData(true, "not json", false, "UpToDate")]
    public void EachVariantReadsItsAnswerAndSaysWhatTheLaunchDoesNext(bool channel, string answer, bool accepted, string next)
    {
        // Against a local version of 100, the row for 90 leaves nothing to do, just as an empty
        // list does. An answer that ReadVersions refuses leaves CheckVersions at UpToDate.
        VersionUtils.UpdateLocalVersion(new VersionData(1, 100, "1.0.100", 0, 0, ""));
        var plan = IUpdatePlan.For(channel);
        Assert.Equal(accepted, plan.ReadVersions(answer));
        Assert.Equal(Enum.Parse<UpdateCheck>(next), plan.CheckVersions());
    }
}
