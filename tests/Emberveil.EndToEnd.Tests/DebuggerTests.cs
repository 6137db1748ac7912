/*
 * Runs the editor variant of the player with a debug port and checks that its script loop survives
 * debugging. `Project` copies the content and adds a Lua module that prints a counter,
 * `StartEditor` launches the player on that copy, and the tests read its captured output through
 * `WaitFor` and `LastTick`. A growing tick number is the proof that frames still run after a
 * detach or a broken message. One test drives the port with a node script, the others with
 * `DapTestClient`. The player is stopped in a `finally`, before `Dispose` removes the folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// The script debugger of the editor variant, driven over TCP: by the editors' own test client (tests/dap-peer,
/// pinned by its lock file) through breakpoints, steps, a live reload, a pause and an error stop; and by clients
/// that misbehave, which cost a log line and leave the player running.
/// </summary>
public sealed class DebuggerTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberveil-e2e-debugger-" + Guid.NewGuid().ToString("N")[..12]);
    internal static string PeerFolder => Path.Combine(Checkout.Root, "tests", "dap-peer");

    const string Module = """
        -- A module the debugger tests stop in: it counts frames, prints every fiftieth and fails when asked.
        DebugTarget = DebugTarget or { ticks = 0, failNext = false }
        local label = "tick"

        function DebugTarget.Tick()
          local t = DebugTarget
          t.ticks = t.ticks + 1
          local shown = label .. " " .. t.ticks
          if t.ticks % 50 == 0 then print(shown) end
          if t.failNext then t.failNext = false error("failing on purpose") end
        end

        if not DebugTarget.started then
          DebugTarget.started = true
          UpdateBeat:Add(function() DebugTarget.Tick() end)
        end
        """;

    public void Dispose()
    {
        try { if (Directory.Exists(_root)) Directory.Delete(_root, true); } catch (IOException) { }
    }

    static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    /// <summary>
    /// Polls the whole output every 50 ms until the condition holds. The check after the loop
    /// catches text that came during the last sleep.
    /// </summary>
    static bool WaitFor(StringBuilder output, Func<string, bool> seen, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (seen(Text(output))) return true;
            Thread.Sleep(50);
        }
        return seen(Text(output));
    }

    /// <summary>
    /// Gives the number of the last counter line, or 0 when there is none. After "tick 50" and
    /// "tick 100" it gives 100. The pattern accepts "tock" as well as the module's own label.
    /// </summary>
    static int LastTick(string output) =>
        Regex.Matches(output, @"t[io]ck (\d+)").Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(0).Last();

    /// <summary>The checkout's project with the test module, which Main.lua requires; answers the module's file.</summary>
    (string Project, string ModuleFile) Project()
    {
        string project = Path.Combine(_root, "content");
        // The tests work on a copy because Main.lua is changed below, and the checkout must stay
        // as it is.
        Checkout.CopyFolder(Checkout.ContentRoot, project);
        string lua = Path.Combine(project, "Assets", "Emberveil", "Lua");
        string module = Path.Combine(lua, "Logic", "DebugTarget.lua");
        File.WriteAllText(module, Module);
        // The leading newline keeps the `require` on a line of its own even if Main.lua does not
        // end with one.
        File.AppendAllText(Path.Combine(lua, "Main.lua"), "\nrequire(\"Logic/DebugTarget\")\n");
        return (project, module);
    }

    /// <summary>
    /// The exit rule of 120 seconds ends the player even if the test process dies before it reaches
    /// `Stop`.
    /// </summary>
    Process StartEditor(string project, StringBuilder output, int port, params string[] extra) => PlayerRun.Start(
        ["--headless", "--editor", "--project-dir", project, "--data-dir", Path.Combine(_root, "data"), "--no-dev-services",
         "--debug-port", port.ToString(), "--exit-after", "seconds:120", .. extra], output);

    static void Stop(Process player)
    {
        if (!player.HasExited) player.Kill(entireProcessTree: true);
        // `Kill` returns before the process is gone. Waiting here lets it release its files before
        // the folder is deleted.
        player.WaitForExit();
    }

    [DapPeerFact]
    public void TheEditorsTestClientStepsThroughAModuleAcrossAReloadAndThePlayerGoesOnAfterDetach()
    {
        var (project, module) = Project();
        int port = FreePorts.Next();
        var output = new StringBuilder();
        using var player = StartEditor(project, output, port, "--debug-wait");
        try
        {
            Assert.True(WaitFor(output, o => o.Contains("[Debugger] waiting for the debugger")), Text(output));
            // held: no frame of the module has run
            Assert.DoesNotContain("tick ", Text(output));
            // The script name is relative, so the working folder has to be the peer folder. The
            // script gets the port and the full path of the module in the copied project.
            var drive = new ProcessStartInfo("node", ["drive-player.js", port.ToString(), module])
            {
                WorkingDirectory = PeerFolder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var client = Process.Start(drive)!;
            string said = client.StandardOutput.ReadToEnd() + client.StandardError.ReadToEnd();
            Assert.True(client.WaitForExit(90_000), said);
            Assert.True(client.ExitCode == 0, said + "\n---- player:\n" + Text(output));
            Assert.Contains("done", said);
            Assert.Contains("[Debugger] detached: the client disconnected", Text(output));
            // The counter is printed every fiftieth frame, so the next check needs a higher
            // multiple: 150 at the detach has to become 200 or more.
            int atDetach = LastTick(Text(output));
            Assert.True(WaitFor(output, o => LastTick(o) > atDetach), "the player stopped after the detach:\n" + Text(output));
        }
        finally { Stop(player); }
    }

    /// <summary>
    /// The first value selects a case in the switch below, the second is the text awaited in the
    /// player's log. A new row needs a case as well; without one nothing is sent and the wait for
    /// the log line runs out.
    /// </summary>
    public static TheoryData<string, string> Misbehaving => new()
    {
        // what the client does, the log line it costs
        { "garbage", "[Debugger] client dropped: not a header line" },
        { "huge length", "[Debugger] client dropped: a Content-Length of 99999999999 bytes, over the limit" },
        { "not JSON", "[Debugger] client dropped: a message that is not JSON" },
        { "before initialize", "[Debugger] 'threads' before initialize, refused" },
        { "gone mid-stop", "[Debugger] detached: the client is gone" },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void AClientThatMisbehavesCostsALogLineAndThePlayerGoesOn(string what, string logged)
    {
        var (project, module) = Project();
        int port = FreePorts.Next();
        var output = new StringBuilder();
        using var player = StartEditor(project, output, port);
        try
        {
            // Makes sure the module is running before the client connects, so a later standstill
            // can be put down to the client.
            Assert.True(WaitFor(output, o => LastTick(o) > 0), Text(output));
            using (var client = new DapTestClient(port))
            {
                switch (what)
                {
                    case "garbage": client.SendRaw("\u0001\u0002 hello\r\n\r\n{}"); break;
                    // The length does not fit a 32-bit integer, whose largest value is 2147483647,
                    // and the body is never completed.
                    case "huge length": client.SendRaw("Content-Length: 99999999999\r\n\r\n{"); break;
                    // The body is exactly the five bytes announced, so the frame itself is sound
                    // and just its content is wrong.
                    case "not JSON": client.SendRaw("Content-Length: 5\r\n\r\n{{{{{"); break;
                    case "before initialize":
                        client.Request("threads");
                        Assert.True(client.WaitFor("\"success\":false"), client.Received);
                        break;
                    case "gone mid-stop":
                        client.Request("initialize", """{"adapterID":"emberveil"}""");
                        Assert.True(client.WaitFor("\"event\":\"initialized\""), client.Received);
                        client.Request("setBreakpoints", $$"""{"source":{"path":{{System.Text.Json.JsonSerializer.Serialize(module)}}},"breakpoints":[{"line":8}]}""");
                        client.Request("configurationDone");
                        Assert.True(client.WaitFor("\"reason\":\"breakpoint\""), client.Received);
                        // Closes the connection while the script is held at the breakpoint, so the
                        // player has to resume by itself. The `using` disposes the client once
                        // more, which has no further effect.
                        client.Dispose();
                        break;
                }
                Assert.True(WaitFor(output, o => o.Contains(logged)), Text(output));
            }
            int after = LastTick(Text(output));
            Assert.True(WaitFor(output, o => LastTick(o) > after), "the player stopped:\n" + Text(output));
            // and a well-behaved client is served afterwards
            using var next = new DapTestClient(port);
            // A new connection has to get through the handshake, which shows that the earlier
            // client did not leave the debug port occupied.
            next.Request("initialize", """{"adapterID":"emberveil"}""");
            Assert.True(next.WaitFor("\"event\":\"initialized\""), next.Received + "\n" + Text(output));
        }
        finally { Stop(player); }
    }
}

/// <summary>A test that needs node and the editors' DAP test client in tests/dap-peer; skipped with a reason where either is missing.</summary>
public sealed class DapPeerFactAttribute : FactAttribute
{
    public DapPeerFactAttribute()
    {
        // Looks for a file named node in the PATH folders without running it. Setting `Skip` makes
        // xunit report the test as skipped, with the reason, instead of failed.
        bool node = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "node")));
        if (!node) Skip = "node is not installed: the editors' DAP test client runs on it (Debian package nodejs)";
        else if (!File.Exists(Path.Combine(DebuggerTests.PeerFolder, "node_modules", "@vscode", "debugadapter-testsupport", "package.json")))
            Skip = "the editors' DAP test client is not installed (run .ci/run, or npm ci in tests/dap-peer)";
    }
}
