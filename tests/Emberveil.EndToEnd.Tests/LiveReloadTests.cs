/*
 * Checks live reload from outside: each test copies the checkout's content to a scratch folder,
 * runs the real player on it as an editor process, rewrites Game.lua on disk and judges the result
 * by the log lines that come back. The process's output handlers fill one StringBuilder while the
 * test thread polls it through WaitFor. The player presses its own buttons on a timer, so new
 * lines keep coming after an edit without the test's help. Stop runs in a finally block, ahead of
 * Dispose deleting the folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The editor's live reload: a saved script runs again in the running player, no restart.</summary>
public sealed class LiveReloadTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-e2e-reload-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Must match Game.lua character for character: Replace changes nothing when the text is
    /// absent, so the test asserts its presence first.
    /// </summary>
    const string Said = "Game.Log(\"hello \" .. hellos)";

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    static string Text(StringBuilder output)
    {
        // The output handlers in PlayerRun.Launch append under a lock on this same object, from
        // other threads.
        lock (output) return output.ToString();
    }

    /// <summary>
    /// The predicate gets the whole output so far, so a line printed before the call counts too. A
    /// timeout returns false instead of throwing, which lets the caller fail with the output as its
    /// message.
    /// </summary>
    static bool WaitFor(StringBuilder output, Func<string, bool> seen, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (seen(Text(output))) return true;
            Thread.Sleep(50);
        }
        // One last look catches a line that arrived during the final sleep.
        return seen(Text(output));
    }

    /// <summary>The checkout's project copied for the test to edit: the copy, its Game.lua, and what that file held.</summary>
    (string Project, string Game, string Source) EditableProject()
    {
        string project = Path.Combine(_root, "content");
        Checkout.CopyFolder(Checkout.ContentRoot, project);
        string game = Path.Combine(project, "Assets", "Emberveil", "Lua", "Logic", "Game.lua");
        return (project, game, File.ReadAllText(game));
    }

    /// <summary>The editor variant on the project, headless and without the embedded services.</summary>
    Process StartEditor(string project, StringBuilder output, params string[] extra) => PlayerRun.Start(
        ["--headless", "--editor", "--project-dir", project, "--data-dir", Path.Combine(_root, "data"), "--no-dev-services", .. extra], output);

    static void Stop(Process player)
    {
        if (!player.HasExited) player.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end, and a player still running could hold files
        // that Dispose is about to delete.
        player.WaitForExit();
    }

    /// <summary>
    /// Takes the number of the last matching line: after "Game: hello 1" and "Game: hello 2" it
    /// gives 2, and 0 when there is none.
    /// </summary>
    static int LastCount(string output, string word) =>
        Regex.Matches(output, "Game: " + word + @" (\d+)").Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(0).Last();

    [Fact]
    public void ASavedScriptRunsAgainInThePlayerAndASyntaxErrorLeavesTheOldCodeRunning()
    {
        var (project, game, source) = EditableProject();
        Assert.Contains(Said, source);

        var output = new StringBuilder();
        using var player = StartEditor(project, output, "--press-every", "0.2", "btn_hello", "--exit-after", "seconds:80");
        try
        {
            Assert.True(WaitFor(output, o => LastCount(o, "hello") >= 2), Text(output));

            // Each edit starts from the text first read, since the file on disk loses the replaced
            // call after this write.
            File.WriteAllText(game, source.Replace(Said, "Game.Log(\"reloaded \" .. hellos)"));
            Assert.True(WaitFor(output, o => LastCount(o, "reloaded") > 0), Text(output));
            // One snapshot serves both counts: if its last hello is 7, its first reloaded must be
            // 8.
            string afterReload = Text(output);
            // the press count is a chunk-level local: it went on from where the old code left it
            Assert.Equal(LastCount(afterReload, "hello") + 1, Regex.Matches(afterReload, @"Game: reloaded (\d+)").Select(m => int.Parse(m.Groups[1].Value)).First());
            Assert.Single(Regex.Matches(afterReload, Regex.Escape("[LuaReloader] Reloaded: Logic.Game")));
            Assert.Contains("[LuaReloader] Changed: " + game + ", Watch: Logic.Game", afterReload);

            // The missing closing parenthesis is the syntax error.
            File.WriteAllText(game, source.Replace(Said, "Game.Log(\"broken \" .. hellos"));
            Assert.True(WaitFor(output, o => o.Contains("[LuaReloader] Reload failed, the old code goes on: Logic.Game")), Text(output));
            int atFailure = LastCount(Text(output), "reloaded");
            Assert.Matches(@"Logic/Game\.lua:\d+: ", Text(output));
            // Only a count above the one noted after the failure message shows the old code still
            // running.
            Assert.True(WaitFor(output, o => LastCount(o, "reloaded") > atFailure), "the old code stopped:\n" + Text(output));

            File.WriteAllText(game, source.Replace(Said, "Game.Log(\"fixed \" .. hellos)"));
            // The count carries on, so fixed overtakes reloaded at its first line; until then it
            // reads 0.
            Assert.True(WaitFor(output, o => LastCount(o, "fixed") > LastCount(o, "reloaded")), Text(output));
            // no restart: the scripts started once
            Assert.Single(Regex.Matches(Text(output), Regex.Escape("Main.lua: Main(): hello from the scripts")));
        }
        finally { Stop(player); }
    }

    /// <summary>The two ways to sign in before the chat reaches the gate: the guide's (the desktop's local dialog) and the simulated plug-in.</summary>
    public static TheoryData<string[]> SignIns => new()
    {
        { ["--press", "btn_signin", "--type", "AccountField=hero", "--type", "PasswordField=harbour-pass", "--press", "BtnLogin"] },
        { ["--sdk-sim", "android", "--press", "btn_signin"] },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void AChatTextChangedInTheEditorGoesOutInTheNextChatLineWithoutARestart(string[] signIn)
    {
        var (project, game, source) = EditableProject();
        const string Greeting = "return \"hello, harbour! 笨蛋 😀\"";
        Assert.Contains(Greeting, source);
        using var gate = new Emberveil.DevServices.GateServer();
        int port = gate.Start();

        var output = new StringBuilder();
        // Sign-in comes before the chat button, and the repeated wave sends a line every half
        // second, both before and after the edit.
        using var player = StartEditor(project, output, [
            "--set", "GateServerHost=127.0.0.1", "--set", "GateServerPort=" + port,
            "--set", "AccountServerHost=127.0.0.1", "--set", "AccountServerPort=" + port,
            .. signIn, "--press", "btn_chat", "--press-every", "0.5", "btn_chat_wave", "--exit-after", "seconds:80"]);
        try
        {
            // the line goes to the gate and comes back through the word filter
            Assert.True(WaitFor(output, o => o.Contains("Game: chat line: hello, harbour! ** 😀")), Text(output));
            File.WriteAllText(game, source.Replace(Greeting, "return \"ahoy, harbour! 😀\""));
            Assert.True(WaitFor(output, o => o.Contains("Game: chat line: ahoy, harbour! 😀")), Text(output));
            Assert.Contains("[LuaReloader] Reloaded: Logic.Game", Text(output));
            Assert.Single(Regex.Matches(Text(output), Regex.Escape("Main.lua: Main(): hello from the scripts")));
        }
        finally { Stop(player); }
    }
}
