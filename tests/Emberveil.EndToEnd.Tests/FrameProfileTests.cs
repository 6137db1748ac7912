using System.Text.Json;
using Xunit;

namespace Emberveil.EndToEnd.Tests;

/// <summary>The real player's frame profile of the sample game: trace-event JSON naming the phases and the Lua functions that ran.</summary>
public sealed class FrameProfileTests : IDisposable
{
    readonly LaunchBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_profile_of_the_sample_game_names_the_launch_the_frame_phases_and_the_script_functions_that_ran()
    {
        // the profile must name the lines the sample's scripts have now
        static int LineOf(string script, string text) =>
            File.ReadLines(ScriptFile(script)).Select((line, i) => (line, i)).First(l => l.line.Contains(text, StringComparison.Ordinal)).i + 1;

        string profile = Path.Combine(_bed.Root, "profiles", "run.json");
        var run = _bed.Run(TestContent.Packaged(100, "1.0.100"), "--answer", "confirm", "--exit-after", "seconds:3", "--profile", profile);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.MainRan, run.ToString());

        using var trace = JsonDocument.Parse(File.ReadAllText(profile));
        var events = trace.RootElement.GetProperty("traceEvents").EnumerateArray().ToList();
        var spans = events.Where(e => e.GetProperty("ph").GetString() == "X").ToList();
        Assert.All(spans, e => Assert.True(e.GetProperty("ts").GetDouble() >= 0 && e.GetProperty("dur").GetDouble() >= 0));
        AssertNested(spans.Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("ts").GetDouble(), e.GetProperty("dur").GetDouble())));
        var names = spans.Select(e => e.GetProperty("name").GetString()!).ToHashSet(StringComparer.Ordinal);
        var categories = spans.Select(e => e.GetProperty("cat").GetString()!).ToHashSet(StringComparer.Ordinal);
        Assert.Superset(new HashSet<string> { "engine", "launch", "lua", "beat", "ui", "timers" }, categories);
        Assert.Superset(new HashSet<string> { "frame", "engine update", "drawing and GUI", "launch CheckExtract", "launch InitResource", "UpdateBeat",
            "main chunk <Main.lua>", "Main <Main.lua:" + LineOf("Main.lua", "function Main(") + ">", "UI drawing" }, names);
        // the sample's own per-frame key handler, added to UpdateBeat as an anonymous function
        Assert.Contains("function <Logic/Game.lua:" + LineOf("Logic/Game.lua", "UpdateBeat:Add(function()") + ">", names);

        // every script function a span names is defined at that line of that file of the game
        var lua = spans.Where(e => e.GetProperty("cat").GetString() == "lua" && e.TryGetProperty("args", out var a) && a.GetProperty("line").GetInt32() > 0).ToList();
        Assert.NotEmpty(lua);
        foreach (var e in lua)
        {
            var args = e.GetProperty("args");
            var line = File.ReadLines(ScriptFile(args.GetProperty("source").GetString()!)).ElementAt(args.GetProperty("line").GetInt32() - 1);
            Assert.True(line.Contains("function", StringComparison.Ordinal), e.GetProperty("name").GetString() + " names a line without a function: " + line);
        }
        Assert.False(File.Exists(profile + ".tmp"));
    }

    /// <summary>Each span, read in file order as a trace viewer reads it, ends within the span it starts in.</summary>
    static void AssertNested(IEnumerable<(string Name, double Ts, double Dur)> spans)
    {
        var open = new Stack<(string Name, double End)>();
        foreach (var (name, ts, dur) in spans)
        {
            while (open.Count > 0 && open.Peek().End <= ts + 1e-6) open.Pop();
            if (open.Count > 0) Assert.True(ts + dur <= open.Peek().End + 1e-6, name + " at " + ts + " outlasts " + open.Peek().Name);
            open.Push((name, ts + dur));
        }
    }

    static string ScriptFile(string script) => Path.Combine(Checkout.ContentRoot, "Assets", "Emberveil", "Lua", script);
}
