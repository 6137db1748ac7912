using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>
/// A termination request (SIGTERM) reaching the real player while its main thread is inside a script call that
/// never yields (a backtracking pattern in a loop that catches every error, under a call limit of a minute): the
/// player must end within 5 s, having written its summary and its log lines.
/// </summary>
public class TerminationTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int SigTerm = 15;

    [Fact]
    public void SigtermDuringAScriptThatNeverYieldsEndsThePlayerWithItsSummary()
    {
        string temp = Path.Combine(Path.GetTempPath(), "ev-term-" + Guid.NewGuid().ToString("N"));
        try
        {
            string project = Path.Combine(temp, "project");
            Checkout.CopyFolder(Path.Combine(Checkout.ContentRoot, "Assets"), Path.Combine(project, "Assets"));
            File.AppendAllText(Path.Combine(project, "Assets", "Emberveil", "Lua", "Main.lua"), """

local spins = 0
UpdateBeat:Add(function()
  spins = spins + 1
  if spins ~= 3 then return end
  print("spinning in a script")
  while true do pcall(string.find, string.rep('a', 60), string.rep('.-', 10) .. 'b') end
end)

""");
            string summary = Path.Combine(temp, "summary.json");
            var output = new StringBuilder();
            using var player = PlayerRun.Start(new[]
            {
                "--headless", "--editor", "--project-dir", project, "--data-dir", Path.Combine(temp, "data"),
                "--no-dev-services", "--summary", summary, "--set", "ScriptCallTimeLimitSeconds=60",
            }, output);
            var deadline = DateTime.UtcNow + PlayerRun.Limit;
            while (DateTime.UtcNow < deadline && !player.HasExited && !Contains(output, "spinning in a script")) Thread.Sleep(50);
            Assert.False(player.HasExited, "the player ended before the script spun:\n" + output);
            Assert.True(Contains(output, "spinning in a script"), "the script never spun:\n" + output);
            // well inside the call: the pattern backtracks for minutes
            Thread.Sleep(500);

            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(player.Id, SigTerm));
            bool ended = player.WaitForExit(Bound + TimeSpan.FromSeconds(10));
            clock.Stop();
            if (!ended) player.Kill(entireProcessTree: true);
            player.WaitForExit();
            Assert.True(ended && clock.Elapsed < Bound, "the player took " + clock.Elapsed + " to end:\n" + output);

            var run = PlayerRun.Finish(player, output, summary);
            Assert.True(File.Exists(summary), run.ToString());
            Assert.Equal("terminated", run.Summary["exit"]!["reason"]!.GetValue<string>());
            Assert.Contains("stopped: the player is asked to end", run.Output);
            // the main thread's end, or (when the shutdown itself waits on a network thread) the watch's
            Assert.True(run.Output.Contains("player stopped after") || run.Output.Contains("it ends now"), run.ToString());
        }
        finally { Directory.Delete(temp, true); }
    }

    static bool Contains(StringBuilder output, string text)
    {
        lock (output) return output.ToString().Contains(text, StringComparison.Ordinal);
    }
}
