/*
 * Checks how the player reads its command line, from two sides. Malformed options and the printed
 * script surface are tested by starting the player through PlayerRun and reading its exit status
 * and output, while well-formed options go straight to PlayerOptions.Parse in the test's own
 * process and the resulting object is compared. The tests share no state, and none of them gets as
 * far as launching game content.
 */
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The player's command line: malformed options end the process with status 2 before anything starts.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--answer", "maybe")]
    [InlineData("--exit-after", "later")]
    [InlineData("--exit-after", "seconds:x")]
    [InlineData("--set", "NoEquals")]
    [InlineData("--data-dir")]
    [InlineData("--config", "/no/such/settings.json")]
    [InlineData("--no-such-option")]
    [InlineData("--map-editor")]
    public void MalformedOptionsExitWithStatusTwo(params string[] args)
    {
        // "--headless" goes in front so that a lone "--data-dir" stays the last argument and
        // really lacks its value; appended, the flag would stand where that value belongs.
        var run = PlayerRun.Run(args.Prepend("--headless"), summaryFile: null);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("usage: Emberveil.Player", run.Output);
    }

    [Theory]
    [InlineData("scripts-started", Emberveil.Player.ExitRuleKind.ScriptsStarted, 0)]
    [InlineData("launch-error", Emberveil.Player.ExitRuleKind.LaunchError, 0)]
    [InlineData("seconds:2.5", Emberveil.Player.ExitRuleKind.Seconds, 2.5)]
    public void ExitRulesAreRead(string text, Emberveil.Player.ExitRuleKind kind, double seconds)
    {
        // A setting is kept as raw text, so "A=b=c" must come back whole, with its second '='
        // untouched. Kinds without a duration are expected to carry 0 seconds.
        var options = Emberveil.Player.PlayerOptions.Parse(["--exit-after", text, "--set", "A=b=c", "--set", "UpdateVariant=plain"]);
        Assert.Null(options.Error);
        Assert.Equal(new Emberveil.Player.ExitRule(kind, seconds), options.ExitAfter);
        Assert.Equal(["A=b=c", "UpdateVariant=plain"], options.Settings);
    }

    [Fact]
    public void Values_are_read_in_either_spelling_and_presses_keep_their_order()
    {
        // "--frames" comes twice, once in each spelling, and the later 7 must win over 5. Types
        // and presses share one list in command-line order, where "BtnPlay=ignored" is cut to
        // "BtnPlay".
        var options = Emberveil.Player.PlayerOptions.Parse([
            "--frames", "5", "--frames=7", "--manual-clock", "--headless",
            "--type", "AccountField=hero", "--press=BtnLogin", "--type=PasswordField=pw", "--press", "BtnPlay=ignored",
            "--screenshot-at-step", "Login", "login.png", "--screenshot-at-step=Play", "play.png", "--screenshot-in", "DownloadZip", "done.png",
            "--press-every", "2.5", "BtnPing", "--set=UpdateVariant=plain", "--ws-url=ws://127.0.0.1:9/"]);
        Assert.Null(options.Error);
        Assert.Equal(7, options.MaxFrames);
        // Here "--manual-clock" is followed by another option, so it falls back to a thirtieth of
        // a second; the parse at the end gives it 0.5 as its value.
        Assert.Equal(1 / 30.0, options.ManualFrameSeconds);
        Assert.True(options.Headless);
        Assert.Equal(["AccountField=hero", "BtnLogin", "PasswordField=pw", "BtnPlay"], options.Presses);
        Assert.Equal(new Dictionary<string, string> { ["Login"] = "login.png", ["Play"] = "play.png" }, options.StepScreenshots);
        Assert.Equal((Emberveil.Host.LaunchState.DownloadZip, "done.png"), (options.ScreenshotState!.Value, options.ScreenshotFile));
        Assert.Equal((2.5, "BtnPing"), (options.PressEvery!.Value, options.PressButton));
        Assert.Equal(["UpdateVariant=plain"], options.Settings);
        Assert.Equal("ws://127.0.0.1:9/", options.WebSocketUrl);
        Assert.Equal(0.5, Emberveil.Player.PlayerOptions.Parse(["--manual-clock", "0.5"]).ManualFrameSeconds);
    }

    [Fact]
    public void The_player_prints_the_scripts_surface_as_listed()
    {
        var run = PlayerRun.Run(["--print-script-surface"], summaryFile: null);
        Assert.True(run.ExitCode == 0, run.ToString());
        var printed = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'));
        // The comparison covers order as well as text. Blank lines are dropped from the output but
        // not from the listing, so an empty line in script-surface.txt fails the test.
        Assert.Equal(File.ReadAllLines(Path.Combine(Checkout.Root, "docs", "script-surface.txt")), printed);
    }
}
