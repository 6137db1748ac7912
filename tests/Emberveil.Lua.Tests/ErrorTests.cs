/*
 * Checks how a script state reports failures and how the host calls script functions by name. The
 * first class runs faulty scripts, missing names, a call from a foreign thread and refused chunks:
 * the host gets null or false instead of an exception, and script failures are collected in
 * Errors. The second class reaches functions through module and function names and checks what
 * they return. Both take Lua and Errors from ScriptStateTest.
 */
using Emberveil.Engine;

namespace Emberveil.Lua.Tests;

public class ErrorTests : ScriptStateTest
{
    [Fact]
    public void ErrorNamesFileAndLineWithATraceback()
    {
        Lua.Loader.AddSource("logic", new DictionaryScriptSource().Add("Logic/Broken.lua",
            "local M = {}\nfunction M.Run()\n  local t = nil\n  return t.field\nend\nM.Run()\nreturn M"));
        Assert.Null(Lua.DoFile("Logic/Broken"));
        var error = Assert.Single(Errors);
        Assert.Contains("Logic/Broken.lua:4:", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains("Logic/Broken.lua:6:", error);
    }

    [Fact]
    public void SyntaxErrorIsReportedAndNothingThrows()
    {
        Assert.Null(Lua.DoString("x = = 1", "Logic/Bad.lua"));
        Assert.Contains("Logic/Bad.lua:1:", Assert.Single(Errors));
        Assert.Equal(2L, Eval("1 + 1"));
    }

    [Fact]
    public void HostFailureIsLoggedAndTheScriptGoesOn()
    {
        // The failing host call gives the script nil instead of raising an error, so the return
        // after it still runs; the failure is logged with the script's position.
        var r = Lua.DoString("local v = Probe.Fails() return v, 'after'", "Logic/Call.lua")!;
        Assert.Equal(new object?[] { null, "after" }, r);
        var error = Assert.Single(Errors);
        Assert.Contains("probe failure", error);
        Assert.Contains("Logic/Call.lua:1:", error);
    }

    [Fact]
    public void MissingFunctionIsSkippedSilently()
    {
        Assert.Null(Lua.CallFunction("Network.OnSocket", 1));
        Assert.Null(Lua.CallFunction("Nothing"));
        Assert.False(Lua.InvokeTableFunction("Nobody", "Update"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ErrorInABeatHandlerDoesNotStopTheOthersNorTheFrameLoop()
    {
        // The failing handler is added first, so the second one runs only if the error is
        // contained. The failing one also stays subscribed: three frames give three errors.
        Lua.DoString("ran = 0\nUpdateBeat:Add(function() error('boom') end)\nUpdateBeat:Add(function() ran = ran + 1 end)", "Logic/Beats.lua");
        var host = new SceneObject("Loop");
        host.AddComponent(new LuaLooper());
        var counter = host.AddComponent<StepCounter>();
        for (int i = 0; i < 3; i++) Engine.Engine.Step();
        Assert.Equal(3L, Lua.GetGlobal("ran"));
        Assert.Equal(3, counter.Frames);
        Assert.Equal(3, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("Logic/Beats.lua:2: boom", e));
    }

    [Fact]
    public void CallsFromAnotherThreadAreRefused()
    {
        Lua.DoString("hits = 0 function Hit() hits = hits + 1 end", "t");
        // Starts as a non-null array, so the null checked below must have come from the refused
        // call.
        object?[]? result = new object?[0];
        var worker = new Thread(() => result = Lua.CallFunction("Hit"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the calling thread did not finish");
        Assert.Null(result);
        Assert.Equal(0L, Lua.GetGlobal("hits"));
    }

    [Fact]
    public void ProcessReachingGlobalsAreAbsent()
    {
        // Stock Lua has four package searchers, the last two for C libraries; here only two are
        // left.
        var r = Lua.DoString("return luanet, import, os.execute, os.exit, io.popen, package.loadlib, #package.searchers", "t")!;
        Assert.Equal(new object?[] { null, null, null, null, null, null, 2L }, r);
    }

    [Fact]
    public void LoadedTextChunksSeeTheGlobalsOrTheGivenEnvironment()
    {
        // With x at 5 the first chunk gives 5 + 2 = 7. The second sees only its own table and
        // gives 9. The third joins the reader's pieces into "return x * 2", which gives 10; the
        // text ends when table.remove returns nil. The chunk with the syntax error yields nil and
        // a message.
        var r = Lua.DoString(@"
x = 5
local pieces = { 'return ', 'x * 2' }
local reader = function() return table.remove(pieces, 1) end
local f, e = load('return (', 'Logic/Broken.lua')
return load('return x + math.max(1, 2)')(), load('return x', 'c', 'bt', { x = 9 })(), load(reader)(), f, e", "t")!;
        Assert.Equal(new object?[] { 7L, 9L, 10L, null }, r[..4]);
        Assert.Contains("Logic/Broken.lua", (string)r[4]!);
        Assert.Empty(Errors);
    }

    [Fact]
    public void PrecompiledChunksAreRefused()
    {
        // Both ways in refuse the dumped function, but only DoBytes adds an entry to Errors; load
        // hands its refusal back to the script as nil.
        var r = Lua.DoString("Probe.TakeBytes(string.dump(function() return 1 end)) return load(string.dump(function() return 1 end))", "t")!;
        Assert.Null(r[0]);
        Assert.Null(Lua.DoBytes(Probe.LastBytes!, "Logic/Dumped.lua"));
        Assert.Contains("binary chunk", Assert.Single(Errors));
    }
}

/// <summary>
/// Calls script functions by name, where the result must follow the globals as they stand at each
/// call, even after an earlier call has already reached them.
/// </summary>
public class CallRoadTests : ScriptStateTest
{
    /// <summary>
    /// The module may be null, empty or a dotted path, and the function name may itself be dotted.
    /// With 3 and 4, Sum and Top give 7 and Deep.Sum gives 10 * 7 = 70.
    /// </summary>
    [Theory]
    [InlineData("Net", "Sum", 7L)]
    [InlineData("", "Top", 7L)]
    [InlineData(null, "Top", 7L)]
    [InlineData("Net.Deep", "Sum", 70L)]
    [InlineData("Net", "Deep.Sum", 70L)]
    public void ModuleAndFunctionNamesHeldApartReachTheSameFunctions(string? module, string func, long expected)
    {
        Lua.DoString("Net = { Deep = {} } function Net.Sum(a, b) return a + b end function Net.Deep.Sum(a, b) return 10 * (a + b) end function Top(a, b) return a + b end", "t");
        for (int i = 0; i < 3; i++) Assert.Equal(new object?[] { expected }, Lua.CallModuleFunction(module, func, 3, 4));
        Assert.Null(Lua.CallModuleFunction("Net", "Missing", 1));
        Assert.Null(Lua.CallModuleFunction("Nothing", "Sum", 1));
        Assert.Empty(Errors);
    }

    [Fact]
    public void CallsByNameReachWhatTheNamesHoldNowThroughCollectionsAndReplacements()
    {
        Lua.DoString("Net = {} function Net.Sum(a, b) return a + b end _G['Ünï'] = { Fn = function() return 'u' end }", "t");
        // Built at run time, so it is a different string object from the literal "Net" used
        // further down; both must reach the same table by their text.
        string net = string.Concat("N", "et");
        Assert.Equal(new object?[] { 7L }, Lua.CallModuleFunction(net, "Sum", 3, 4));
        Assert.Equal(new object?[] { "u" }, Lua.CallFunction("Ünï.Fn"));
        // The function is replaced inside the same table, so the next call must give 3 * 4 = 12
        // and not 7; after that the whole table is replaced, then removed.
        Lua.DoString("collectgarbage() collectgarbage() function Net.Sum(a, b) return a * b end", "t");
        Assert.Equal(new object?[] { 12L }, Lua.CallModuleFunction("Net", "Sum", 3, 4));
        Assert.Equal(new object?[] { "u" }, Lua.CallFunction(string.Concat("Ünï", ".Fn")));
        Lua.DoString("Net = { Sum = function() return 'new table' end }", "t");
        Assert.Equal(new object?[] { "new table" }, Lua.CallModuleFunction(net, "Sum"));
        Assert.True(Lua.InvokeFunction("Net.Sum"));
        Lua.DoString("Net = nil", "t");
        Assert.Null(Lua.CallModuleFunction("Net", "Sum"));
        Assert.False(Lua.InvokeFunction("Net.Sum"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ResultsComeBackInTheirNaturalTypes()
    {
        // Lua integers arrive as long and floats as double, and a nil in the middle keeps its
        // place as null.
        Lua.DoString("function Many() return 1, 2.5, 'x', true, nil, {} end", "t");
        var r = Lua.CallFunction("Many")!;
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, r[..5]);
        Assert.IsType<NLua.LuaTable>(r[5]);
    }
}
