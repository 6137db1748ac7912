/*
 * Feeds the player fixed answers from a small local server standing in for the channel's web API,
 * and checks the launch state, error window, message text and exit status that follow. Each test
 * points the bed at that server before it runs the player, then reads the run's states and
 * summary. The theory covers one answer per row with nobody answering the windows; the tests after
 * it cover a window left open, one confirmed again and again, and one that stays after confirming.
 */
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The channel variant's web API answers and what the launch makes of each.</summary>
public sealed class ChannelAnswerTests : IDisposable
{
    readonly LaunchBed _bed = new();
    readonly string _base = TestContent.Packaged(100, "1.0.100");

    /// <summary>
    /// FORM stands unquoted, so replacing it with 1, 2 or 3 gives a JSON number; each use must
    /// replace it, or the text is not valid JSON.
    /// </summary>
    const string Forced = """{"code":0,"msg":"","data":[{"isforce":1,"svnversion":200,"resversion":"1.0.200","downloadurl":"http://127.0.0.1:9/app","downloadform":FORM,"patchname":"","filecount":0,"size":0,"fileMD5":""}]}""";

    /// <summary>
    /// An empty or null data with code 0 or "0" means nothing to update, and the launch goes on to
    /// InitResource. A non-zero code shows the service's own msg, and an answer that cannot be used
    /// shows a fixed text. Forms 1 and 2 neither open an error window nor reach the scripts, so
    /// only a time rule can end those runs; form 3 opens the version window.
    /// </summary>
    public static TheoryData<string, string, int, string?, string, string> Answers => new()
    {
        // answer body, exit rule, exit status, error window, its text, last launch state
        { """{"code":0,"msg":"","data":[]}""", "scripts-started", 0, null, "", "InitResource" },
        { """{"code":"0","msg":"","data":null}""", "scripts-started", 0, null, "", "InitResource" },
        { """{"code":1,"msg":"服务器维护中，请稍后再试"}""", "launch-error", 0, "DownloadPatchErrorTip", "服务器维护中，请稍后再试", "None" },
        { "<html>502 Bad Gateway</html>", "launch-error", 0, "DownloadPatchErrorTip", "错误的数据", "None" },
        { """{"code":0,"data":"nothing"}""", "launch-error", 0, "DownloadPatchErrorTip", "错误的数据", "None" },
        { Forced.Replace("FORM", "1"), "seconds:4", 0, null, "", "None" },
        { Forced.Replace("FORM", "2"), "seconds:4", 0, null, "", "None" },
        { Forced.Replace("FORM", "3"), "launch-error", 0, "VersionErrorTip", "", "None" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerLeadsWhereItShould(string answer, string exitRule, int status, string? window, string text, string lastState)
    {
        using var api = new FixedAnswerServer(answer);
        _bed.UseChannel(api.Url("cnprd/orrin_api2.php"));
        var run = _bed.Run(_base, "--exit-after", exitRule);
        Assert.True(run.ExitCode == status, run.ToString());
        Assert.Equal(lastState, run.States[^1]);
        Assert.DoesNotContain(run.Messages, m => m.Name == "UI_PRELOADING_OPEN_DOWNLOAD_TIPS");
        if (window == null)
        {
            Assert.Empty(run.ErrorWindows);
            // Without a window the launch either went all the way and ran the main script, or
            // halted at None and did not.
            Assert.Equal(lastState == "InitResource", run.MainRan);
            return;
        }
        Assert.Equal([window], run.ErrorWindows);
        Assert.Equal(text, run.Summary["errorWindows"]![0]!["text"]!.GetValue<string>());
        // The refusal text must also reach the message sent to the interface, not just the
        // summary.
        if (window == "DownloadPatchErrorTip")
            Assert.Contains(run.Messages, m => m.Name == "UI_PRELOADING_DOWNLOAD_PATCH_ERROR_TIP" && m.Body?.GetValue<string>() == text);
    }

    [Fact]
    public void AnUnansweredErrorWindowStopsTheHeadlessPlayerWithStatusThree()
    {
        using var api = new FixedAnswerServer("""{"code":1,"msg":"closed"}""");
        _bed.UseChannel(api.Url("cnprd/orrin_api2.php"));
        // No --answer is given, so the window is never confirmed and scripts-started cannot be
        // met; the player gives up with status 3.
        var run = _bed.Run(_base, "--exit-after", "scripts-started");
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal("DownloadPathsErrorData", run.Summary["updateError"]!.GetValue<string>());
    }

    [Fact]
    public void AnUnattendedRunAgainstAServiceThatKeepsRefusingEndsAfterAFewRetriesWithExitThree()
    {
        using var api = new FixedAnswerServer("""{"code":1,"msg":"closed"}""");
        _bed.UseChannel(api.Url("cnprd/orrin_api2.php"));
        var started = DateTime.UtcNow;
        var run = _bed.Run(_base, "--answer", "confirm", "--exit-after", "scripts-started", "--set", "AutomationErrorRetries=2");
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(3, run.Summary["exit"]!["status"]!.GetValue<int>());
        Assert.Equal("error window DownloadPatchErrorTip still shown after 2 retries (DownloadPathsErrorData)", run.Summary["exit"]!["reason"]!.GetValue<string>());
        // The first try plus two retries gives three windows, and each try asks the service once.
        Assert.Equal(3, run.ErrorWindows.Length);
        Assert.Equal(3, api.Requests);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60), run.ToString());
    }

    [Fact]
    public void ConfirmingTheAnswerWindowAsksTheServiceAgain()
    {
        using var api = new FixedAnswerServer("""{"code":1,"msg":"closed"}""");
        _bed.UseChannel(api.Url("cnprd/orrin_api2.php"));
        // With AutomationErrorRetries=0 the retry count does not stop the run, so it lasts its
        // five seconds and ends with status 0.
        var run = _bed.Run(_base, "--answer", "confirm", "--exit-after", "seconds:5", "--set", "AutomationErrorRetries=0");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(api.Requests >= 2, run.ToString());
        Assert.True(run.ErrorWindows.Length >= 2, run.ToString());
        Assert.All(run.ReportedErrors, e => Assert.Equal("DownloadPathsErrorData", e));
        int error = Array.IndexOf(run.States, "UpdateError");
        // Confirming goes back to DownloadVersions, which asks the service anew, instead of
        // resuming at a later state.
        Assert.Equal(["UpdateError", "None", "DownloadVersions"], run.States[error..(error + 3)]);
    }

    [Fact]
    public void TheVersionWindowOpensTheStorePageAndStays()
    {
        using var api = new FixedAnswerServer(Forced.Replace("FORM", "3"));
        _bed.UseChannel(api.Url("cnprd/orrin_api2.php"));
        // Confirming does not close this window, so the launch never gets to the scripts and the
        // run ends with status 3 after a single error, not after a series of retries.
        var run = _bed.Run(_base, "--answer", "confirm", "--exit-after", "scripts-started");
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(["AppUpdate"], run.ReportedErrors);
        Assert.Equal(["VersionErrorTip"], run.ErrorWindows);
        Assert.Contains("stays open after answering", run.Summary["exit"]!["reason"]!.GetValue<string>());
    }

    public void Dispose() => _bed.Dispose();
}
