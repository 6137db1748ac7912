/*
 * Covers the calls the host makes into Lua: named module functions, key and focus callbacks,
 * function references given a buffer or text, and garbage collection. A test loads a small Lua
 * fixture with StartScripts, triggers the host call, then asks the same Lua state what arrived.
 * Many use the Recorder script, whose functions append one line per call to a Lua table that Last
 * and Count read. Log lines are checked through Logged, since several refusals show up only there.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Emberveil.Lua;
using Xunit;

namespace Emberveil.Host.Tests.Scripting;

/// <summary>The host's calls into the scripts, against the real runtime.</summary>
public class ScriptCallTests : HostTestBase
{
    /// <summary>
    /// Asking for LuaManager.Instance is what starts the runtime, so a test that needs none running
    /// must do its checks before calling this.
    /// </summary>
    LuaScriptState StartScripts(string source)
    {
        var state = LuaManager.Instance!.LuaState!;
        state.DoString(source, "fixture");
        return state;
    }

    /// <summary>
    /// M.f records the argument count and the values, so f(10, 20) gives "2:10,20" and returns 2.
    /// select('#') counts nil arguments too, and the extra parentheses around select(i, ...) keep
    /// just one value.
    /// </summary>
    const string Recorder = @"
        calls = {}
        M = {}
        function M.f(...)
            local n = select('#', ...)
            local parts = {}
            for i = 1, n do parts[#parts + 1] = tostring((select(i, ...))) end
            calls[#calls + 1] = n .. ':' .. table.concat(parts, ',')
            return n
        end
        GameCallLuaUtils = {}
        function GameCallLuaUtils.CheckExit(...) calls[#calls + 1] = 'exit:' .. select('#', ...) end
        function GameCallLuaUtils.ApplicationFocus(f) calls[#calls + 1] = 'focus:' .. tostring(f) end
        function last() return calls[#calls] end
        function count() return #calls end";

    /// <summary>
    /// The query functions do not record themselves, so reading the log leaves it unchanged. With
    /// no calls yet the result is null.
    /// </summary>
    static string? Last(LuaScriptState state) => state.CallFunction("last")?[0] as string;
    /// <summary>
    /// Convert accepts whichever number type Lua returns, and turns null into 0.
    /// </summary>
    static long Count(LuaScriptState state) => Convert.ToInt64(state.CallFunction("count")?[0]);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void CallMethodInvoke_passes_zero_to_six_arguments_in_order(int n)
    {
        var state = StartScripts(Recorder);
        // For n = 3 the arguments are 10, 20, 30 and the record must read "3:10,20,30"; for n = 0
        // it is "0:".
        var args = Enumerable.Range(1, n).Select(i => (object?)(i * 10)).ToArray();

        var results = Util.CallMethodInvoke("M", "f", args);

        Assert.Equal(n + ":" + string.Join(",", args), Last(state));
        Assert.Equal((long)n, Convert.ToInt64(results?[0]));
    }

    [Fact]
    public void More_than_six_arguments_are_refused_with_a_log_line_and_no_call()
    {
        var state = StartScripts(Recorder);

        Assert.Null(Util.CallMethodInvoke("M", "f", 1, 2, 3, 4, 5, 6, 7));

        // Checked before the CallMethod call below, which does add a record.
        Assert.Equal(0, Count(state));
        Assert.Contains(Logged, l => l.Text == "CallFunctionInvoke over length 7");
        // the plain road has no such limit
        Util.CallMethod("M", "f", 1, 2, 3, 4, 5, 6, 7);
        Assert.Equal("7:1,2,3,4,5,6,7", Last(state));
    }

    [Fact]
    public void A_missing_function_module_or_runtime_is_skipped_silently()
    {
        // Must come before StartScripts, while no runtime exists.
        Assert.Null(Util.CallMethodInvoke("M", "f"));
        Assert.Null(LuaManager.ExistingInstance); // asking did not start a runtime

        StartScripts(Recorder);
        Assert.Null(Util.CallMethodInvoke("M", "absent", 1));
        Assert.Null(Util.CallMethodInvoke("NoSuchModule", "f"));
        Assert.Null(Util.GameCallLuaMethodInvoke("NoSuchCallback", true));
        // Silent means that nothing above or below Info level was logged for the absent function,
        // module and callback.
        Assert.DoesNotContain(Logged, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_back_key_and_focus_changes_reach_GameCallLuaUtils()
    {
        var state = StartScripts(Recorder);
        new SceneObject("Main").AddComponent<Main>();
        // One frame lets the new component start before the baseline is taken, so calls made
        // during startup do not count.
        Engine.Engine.Step();
        long before = Count(state);

        ScriptedInput.TapKey(KeyCode.Escape);
        Engine.Engine.Step();
        // "exit:0" means the callback ran with no arguments at all.
        Assert.Equal("exit:0", Last(state));
        Engine.Engine.Step(); // the key goes up: no second call
        Assert.Equal(before + 1, Count(state));

        Engine.Engine.SetFocus(false);
        // The focus change is checked after a frame has run, not straight after SetFocus.
        Engine.Engine.Step();
        Assert.Equal("focus:false", Last(state));
        Engine.Engine.SetFocus(true);
        Engine.Engine.Step();
        Assert.Equal("focus:true", Last(state));
    }

    [Fact]
    public void OnCallLuaFunc_hands_over_the_first_bytes_as_one_binary_safe_string()
    {
        var state = StartScripts("got = nil; function take(s) got = s end; function gotLength() return #got end; function gotByte(i) return got:byte(i) end");
        using var take = state.GetFunction("take")!;

        // Only the first 4 of the 5 bytes are passed on, while the log line reports the length of
        // the whole array, 5.
        LuaHelper.OnCallLuaFunc(new byte[] { 65, 0, 255, 66, 67 }, 4, take);

        Assert.Equal(4L, Convert.ToInt64(state.CallFunction("gotLength")?[0]));
        // Lua counts bytes from 1. The 0 and the 255 must come through unchanged, which shows the
        // buffer is not treated as text.
        Assert.Equal(new long[] { 65, 0, 255, 66 }, Enumerable.Range(1, 4).Select(i => Convert.ToInt64(state.CallFunction("gotByte", i)?[0])));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text == "OnCallLuaFunc length:>>5");
    }

    [Fact]
    public void A_dead_function_reference_is_skipped_but_the_lines_are_still_written()
    {
        var state = StartScripts("calls = 0; function take(s) calls = calls + 1 end");
        var take = state.GetFunction("take")!;
        // Disposing the reference first means the calls below hold a function that can no longer
        // be run; calls must stay 0.
        take.Dispose();

        LuaHelper.OnCallLuaFunc(new byte[] { 1, 2, 3 }, 3, take);
        LuaHelper.OnJsonCallFunc("{\"a\":1}", take);
        // A null buffer with a count of 3 is accepted and logged as length 0.
        LuaHelper.OnCallLuaFunc(null, 3, null);

        Assert.Equal(0L, Convert.ToInt64(state.GetGlobal("calls")));
        Assert.Contains(Logged, l => l.Text == "OnCallLuaFunc length:>>3");
        Assert.Contains(Logged, l => l.Text == "OnJsonCallback data:>>{\"a\":1} lenght:>>7");
        Assert.Contains(Logged, l => l.Text == "OnCallLuaFunc length:>>0");
    }

    [Fact]
    public void OnJsonCallFunc_calls_the_function_with_the_text()
    {
        var state = StartScripts("got = nil; function take(s) got = s end");
        using var take = state.GetFunction("take")!;
        LuaHelper.OnJsonCallFunc("中文", take);
        Assert.Equal("中文", state.GetGlobal("got"));
        // The logged length counts characters, not UTF-8 bytes: two here, although the text takes
        // six bytes.
        Assert.Contains(Logged, l => l.Text == "OnJsonCallback data:>>中文 lenght:>>2");
    }

    [Fact]
    public void GCCollect_collects_the_script_garbage()
    {
        // The 200000 tables are garbage as soon as junk is nil, and they far outweigh the rest of
        // the state, so the figure must drop below half.
        var state = StartScripts("junk = {}; for i = 1, 200000 do junk[i] = { i } end; junk = nil");
        float before = LuaManager.Instance!.MemoryKB;
        Util.GCCollect();
        Util.ClearMemory();
        Assert.True(LuaManager.Instance.MemoryKB < before / 2, before + " KB before, " + LuaManager.Instance.MemoryKB + " after");
        Assert.False(state.IsClosed);
    }

    [Fact]
    public void The_manager_getters_never_create_and_find_managers_once_created()
    {
        // These lookups run before a manager is created and must answer null without creating one,
        // which the search for "GameMain" confirms.
        Assert.Null(LuaHelper.GetSDKManager());
        Assert.Null(LuaHelper.GetAssetBundleManager());
        Assert.Null(SceneObject.Find("GameMain"));

        var bundles = AssetBundleManager.Instance;
        Assert.Same(bundles, LuaHelper.GetAssetBundleManager());
        Assert.Same(AppFacade.instance, LuaHelper.GetAppFacade());
        // Types are found by full name including the namespace; an unknown name gives null, not an
        // exception.
        Assert.Equal(typeof(Util), LuaHelper.GetType("Emberveil.Host.Util"));
        Assert.Null(LuaHelper.GetType("Emberveil.Host.NoSuchType"));
    }
}
