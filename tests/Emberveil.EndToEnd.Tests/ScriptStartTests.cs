/*
 * Replaces the sample game's scripts with fixtures that record the order in which they are loaded
 * and called, then reads that order from the player's output. The last fixture step also asks for
 * a launch state again. The test uses the recorded states, the later output and the service's
 * request count to show that this request starts no new launch.
 */
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The scripts' entry points run in their fixed order, and the launch never runs again afterwards.</summary>
public sealed class ScriptStartTests : IDisposable
{
    readonly LaunchBed _bed = new();

    // fixture scripts in place of the sample game: each step appends itself to a list the last step prints
    static readonly Dictionary<string, string> Scripts = new()
    {
        ["Lua/Main.lua"] = """
            Order = { "Main.lua" }
            MainStarted = false
            function Main()
                table.insert(Order, "Main")
                MainStarted = true
            end
            """,
        ["Lua/Logic/Game.lua"] = """
            table.insert(Order, "Logic/Game")
            Game = {}
            function Game.OnInitOK()
                table.insert(Order, "Game.OnInitOK")
                DebugEx.Log("start order: " .. table.concat(Order, ", "))
                -- the launch is over: asking for another state must not start it again
                LuaHelper.GetGameManager().LaunchState = LaunchState.DownloadVersions
                DebugEx.Log("state set again from the scripts")
            end
            """,
        ["Lua/Logic/Network.lua"] = """
            table.insert(Order, "Logic/Network")
            Network = {}
            function Network.Start() table.insert(Order, "Network.Start") end
            """,
    };

    [Fact]
    public void EntryPointsRunInOrderAndTheLaunchStaysHalted()
    {
        // The overlay's contents are part of the cache key in TestContent, so this build does not
        // get mixed up with the plain package of revision 100.
        string content = TestContent.Packaged(100, "1.0.100", overlay: Scripts);
        // Running for three seconds leaves time after the entry points in which a restarted launch
        // would show itself.
        var run = _bed.Run(content, "--exit-after", "seconds:3");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("start order: Main.lua, Main, Logic/Game, Logic/Network, Network.Start, Game.OnInitOK", run.Output);
        Assert.True(run.MainRan);
        Assert.Contains("state set again from the scripts", run.Output);
        // The first five states are the launch; the final DownloadVersions is the one set by
        // Game.OnInitOK, recorded but without any work following it.
        Assert.Equal(["CheckExtract", "Extract", "DownloadVersions", "CheckVersionUpdate", "InitResource", "DownloadVersions"], run.States);
        int started = run.Output.IndexOf("start order:", StringComparison.Ordinal);
        // Only output after the marker counts, as the real launch comes before it. The earlier
        // assert on the order guarantees that the marker is found, so the slice never starts at
        // -1.
        Assert.DoesNotContain("Download Web Version Content Start", run.Output[started..]);
        Assert.Equal(1, _bed.Service.RequestCount("/cnprd/orrin_api2.php"));
    }

    public void Dispose() => _bed.Dispose();
}
