/*
 * Checks what FrameProfiler records when the host calls into Lua: the names, source lines, nesting
 * and order of the spans. The constructor loads a small Game script, and each test makes its calls
 * inside Recorded, which starts and stops the profiler around them and returns the spans. Relay
 * lets a script call back through a host function, which gives the nested case. Calls made outside
 * Recorded must leave no span.
 */
using Emberveil.Engine;

namespace Emberveil.Lua.Tests;

/// <summary>While a frame profile records, every call from the host into the scripts is a span named after its function.</summary>
public class ProfileTests : ScriptStateTest
{
    // the line numbers of these functions are what the spans must name
    const string Game = """
        Game = {}
        function Game.Tick(n) return n + 1 end
        function Game.Draw() end
        Game.later = function() end
        function Game.Relay() Relay.Call(function() end) end
        """;

    public ProfileTests()
    {
        Lua.Binder.Register(typeof(Relay));
        Lua.DoString(Game, "Logic/Game.lua");
    }

    /// <summary>
    /// Stops the profiler here as well, because a test that threw inside Recorded never reached the
    /// Stop there and would leave the recording running.
    /// </summary>
    public override void Dispose()
    {
        FrameProfiler.Stop();
        base.Dispose();
    }

    /// <summary>
    /// Start order puts an outer call before the calls it contains, so the tests can take spans[0]
    /// as the outermost one.
    /// </summary>
    static TraceEvent[] Recorded(Action run)
    {
        FrameProfiler.Start();
        run();
        return FrameProfiler.Stop()!.InStartOrder();
    }

    static string[] Names(IEnumerable<TraceEvent> spans) => spans.Select(e => e.Name.Name).ToArray();

    [Fact]
    public void Each_road_into_the_scripts_names_the_function_by_its_file_and_line()
    {
        var later = Lua.GetFunction("Game.later")!;
        var spans = Recorded(() =>
        {
            Assert.Equal(new object?[] { 3L }, Lua.CallFunction("Game.Tick", 2));
            Lua.InvokeFunction("Game.Draw");
            Lua.InvokeTableFunction("Game", "Draw");
            Lua.CallModuleFunction("Game", "Tick", 1);
            later.Invoke();
            Lua.DoString("local x = 1", "Logic/Chunk.lua");
        });

        // The name depends on the road: a call by name gives Game.Draw, a function value fetched
        // beforehand gives only its file and line, and a chunk has no line.
        Assert.Equal(
            ["Game.Tick <Logic/Game.lua:2>", "Game.Draw <Logic/Game.lua:3>", "Game.Draw <Logic/Game.lua:3>",
             "Game.Tick <Logic/Game.lua:2>", "function <Logic/Game.lua:4>", "main chunk <Logic/Chunk.lua>"],
            Names(spans));
        Assert.All(spans, e => Assert.Equal("lua", e.Name.Category));
        Assert.Equal(("Logic/Game.lua", 2), (spans[0].Name.Source, spans[0].Name.Line));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_call_back_from_a_host_function_sits_inside_the_call_that_made_it()
    {
        var spans = Recorded(() => Lua.InvokeFunction("Game.Relay"));

        Assert.Equal(["Game.Relay <Logic/Game.lua:5>", "function <Logic/Game.lua:5>"], Names(spans));
        Assert.True(spans[1].Start >= spans[0].Start && spans[1].End <= spans[0].End, "the inner call lies within the outer one");
        Assert.Equal(spans[0].Depth + 1, spans[1].Depth);
    }

    [Fact]
    public void A_beat_is_a_span_with_one_span_per_handler_even_after_a_handler_fails()
    {
        Lua.DoString("""
            ran = {}
            UpdateBeat:Add(function() ran[#ran + 1] = 'a' end)
            UpdateBeat:Add(function() error('boom') end)
            local owner = {}
            function owner:Tick() ran[#ran + 1] = 'c' end
            UpdateBeat:Add(owner.Tick, owner)
            """, "Logic/Beats.lua");

        var spans = Recorded(() => Lua.FireBeat(BeatKind.Update));

        Assert.Equal(["UpdateBeat", "function <Logic/Beats.lua:2>", "function <Logic/Beats.lua:3>", "function <Logic/Beats.lua:5>"], Names(spans));
        var beat = spans[0];
        Assert.Equal("beat", beat.Name.Category);
        for (int i = 1; i < spans.Length; i++)
        {
            Assert.True(spans[i].Start >= beat.Start && spans[i].End <= beat.End, "handler " + i + " lies within the beat");
            if (i > 1) Assert.True(spans[i].Start >= spans[i - 1].End, "handler " + i + " starts after the one before ended");
        }
        // The second handler fails, yet the third still runs and only one error is logged.
        Assert.Equal("a,c", Lua.DoString("return table.concat(ran, ',')", "t")![0]);
        Assert.Single(Errors);
    }

    [Fact]
    public void Nothing_is_recorded_before_a_recording_starts_and_the_beat_fires_alike_either_way()
    {
        Lua.DoString("count = 0 UpdateBeat:Add(function() count = count + 1 end)", "Logic/Count.lua");
        Lua.FireBeat(BeatKind.Update);
        Lua.CallFunction("Game.Tick", 1);

        var spans = Recorded(() => Lua.FireBeat(BeatKind.Update));
        Lua.FireBeat(BeatKind.Update);

        Assert.Equal(["UpdateBeat", "function <Logic/Count.lua:1>"], Names(spans));
        // The beat fired three times, before, during and after the recording, and each firing
        // counted though only the middle one left spans.
        Assert.Equal(3L, Eval("count"));
    }

    [Fact]
    public void A_function_defined_again_on_another_line_gets_the_new_name()
    {
        var first = Recorded(() => Lua.CallFunction("Game.Tick", 1));
        Lua.DoString("\n\n\nfunction Game.Tick(n) return n end", "Logic/Game.lua");
        var second = Recorded(() => Lua.CallFunction("Game.Tick", 1));

        Assert.Equal(["Game.Tick <Logic/Game.lua:2>"], Names(first));
        Assert.Equal(["Game.Tick <Logic/Game.lua:4>"], Names(second.Where(e => e.Name.Name.StartsWith("Game."))));
    }
}

/// <summary>
/// Invokes the callback before returning, which is what places its span inside the caller's.
/// </summary>
public static class Relay
{
    public static void Call(LuaCallback callback) => callback.Invoke();
}
