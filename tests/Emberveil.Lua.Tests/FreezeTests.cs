/*
 * Runs scripts built to hang and checks that the script state stops them, reports the stop in
 * Errors and stays usable. The constructor sets the call limit on Lua; two tests set it to zero to
 * see what else ends a close or a call. Finalisers are met at an explicit collectgarbage, after an
 * automatic collection and at Dispose. Other tests check that this control leaves the order of
 * finalisers, their errors and the rules of setmetatable intact.
 */
using System.Diagnostics;

namespace Emberveil.Lua.Tests;

/// <summary>
/// Scripts that would hold the frame loop where the instruction hook cannot reach: finalisers (run by a collection
/// and by the close) and backtracking patterns. Each must end within the call limit (here 0.5 s; the bound checked
/// is generous, for a loaded machine) and the state must go on working.
/// </summary>
public class FreezeTests : ScriptStateTest
{
    /// <summary>
    /// The messages checked below quote this limit as 0.5 s, so changing it means changing them
    /// too.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(500);
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    public FreezeTests()
    {
        Lua.CallTimeLimit = Limit;
    }

    /// <summary>
    /// Each pattern ends in a b that the text lacks, so the matcher tries every way of dividing the
    /// text among the repeated parts, a number that explodes with 60 characters and ten parts. The
    /// rows with pcall catch the error that stops them and loop again, so raising one error is not
    /// enough. The third row sets __gc to true first, because Lua marks an object for finalisation
    /// only if the field exists when the metatable is given.
    /// </summary>
    public static TheoryData<string, string> Freezers => new()
    {
        { "finaliser run by collectgarbage", "setmetatable({}, { __gc = function() while true do end end }) collectgarbage()" },
        { "finaliser that catches its stop", "setmetatable({}, { __gc = function() while true do pcall(function() while true do end end) end end }) collectgarbage()" },
        { "finaliser set after the metatable is given", "local mt = { __gc = true } setmetatable({}, mt) mt.__gc = function() while true do end end collectgarbage()" },
        { "backtracking find", "string.find(string.rep('a', 60), string.rep('.-', 10) .. 'b')" },
        { "backtracking match in a caught loop", "while true do pcall(string.match, string.rep('a', 40), string.rep('a*', 12) .. 'b') end" },
        { "backtracking gsub", "string.gsub(string.rep('a', 60), string.rep('.-', 10) .. 'b', 'x')" },
        { "backtracking gmatch", "for w in string.gmatch(string.rep('a', 60), string.rep('.-', 10) .. 'b') do end" },
    };

    [Theory]
    [MemberData(nameof(Freezers))]
    public void StopsWithinTheCallLimitAndTheStateGoesOn(string name, string script)
    {
        var clock = Stopwatch.StartNew();
        Assert.Null(Lua.DoString(script, "freeze"));
        clock.Stop();
        Assert.True(clock.Elapsed < Bound, name + " took " + clock.Elapsed);
        Assert.Contains(Errors, e => e.Contains("ran longer than 0.5 s"));
        Assert.Equal(2L, Lua.DoString("return 1 + 1", "after")![0]);
    }

    [Fact]
    public void ALoopingFinaliserLeftForTheCloseStopsAndTheCloseEnds()
    {
        // The global keep holds the object, so its finaliser first runs at Dispose, outside any
        // script call.
        Lua.DoString("keep = setmetatable({}, { __gc = function() while true do end end })", "close");
        var clock = Stopwatch.StartNew();
        Lua.Dispose();
        Assert.True(clock.Elapsed < Bound, "the close took " + clock.Elapsed);
        Assert.Contains(Errors, e => e.Contains("'__gc finalisers at the close' stopped: it ran longer than 0.5 s"));
    }

    [Fact]
    public void ACloseWithoutACallLimitStillEndsItsFinalisers()
    {
        // Zero means no limit for calls; the close then falls back on its own CloseFinaliserTime,
        // which the message gives as 2 s.
        Lua.CallTimeLimit = TimeSpan.Zero;
        Lua.DoString("keep = setmetatable({}, { __gc = function() while true do end end })", "close");
        var clock = Stopwatch.StartNew();
        Lua.Dispose();
        Assert.True(clock.Elapsed < LuaScriptState.CloseFinaliserTime + Bound, "the close took " + clock.Elapsed);
        Assert.Contains(Errors, e => e.Contains("ran longer than 2 s"));
    }

    [Fact]
    public void FinalisersRunOnceInLuasOrderWithTheirObjectAndAfterAnAutomaticCollection()
    {
        // Lua finalises in the reverse order of marking: n1, n2, n3 and kept are marked in turn,
        // so the log reads kept,n3,n2,n1. The second collection adds nothing, and the count stays
        // at 4. Assigning nil to self stores nothing, so kept is garbage like the rest despite its
        // name.
        Lua.DoString("""
            log = {}
            local mt = { __gc = function(o) log[#log + 1] = o.name end }
            for i = 1, 3 do setmetatable({ name = 'n' .. i }, mt) end
            setmetatable({ name = 'kept' }, mt).self = nil
            collectgarbage()
            collected = table.concat(log, ',')
            collectgarbage()
            again = #log
            weak = setmetatable({}, { __mode = 'v' })
            local marked = setmetatable({}, mt)
            weak[1] = marked
            marked.name = 'auto'
            marked = nil
            """, "order");
        Assert.Equal("kept,n3,n2,n1", Lua.GetGlobal("collected"));
        Assert.Equal(4L, Lua.GetGlobal("again"));
        // garbage from an automatic step is finalised after the call that made it
        Lua.DoString("for i = 1, 2e5 do local t = { i } end", "churn");
        // The churn may or may not have collected the object. The full collection makes sure of
        // it, and the empty script that follows gives a waiting finaliser a call after which it
        // can run.
        Lua.FullCollect();
        Lua.DoString("", "next");
        Assert.Contains("auto", (string)Lua.DoString("return table.concat(log, ',')", "read")![0]!);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFinaliserErrorIsReportedAndTheOthersStillRun()
    {
        // The failing finaliser sits between two good ones, so ran reaches 2 only if the error
        // does not end the round, whichever end it starts from.
        Lua.DoString("""
            ran = 0
            setmetatable({}, { __gc = function() ran = ran + 1 end })
            setmetatable({}, { __gc = function() error('broken finaliser') end })
            setmetatable({}, { __gc = function() ran = ran + 1 end })
            collectgarbage()
            """, "errors");
        Assert.Equal(2L, Lua.GetGlobal("ran"));
        Assert.Contains("error in __gc: ", Assert.Single(Errors));
        Assert.Contains("broken finaliser", Errors[0]);
    }

    [Fact]
    public void FinalisersStillRunAtTheClose()
    {
        string file = Path.Combine(Path.GetTempPath(), "ev-close-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Scripts are allowed to write in this folder first, and that permission must still
            // hold while Dispose runs the finaliser.
            Lua.Files.AddWritable(Path.GetTempPath());
            Lua.SetGlobal("FILE", file);
            Lua.DoString("keep = setmetatable({}, { __gc = function() local f = io.open(FILE, 'w') f:write('closed') f:close() end })", "close");
            Lua.Dispose();
            Assert.Equal("closed", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AStopRequestFromAnotherThreadEndsACallThatNeverYields()
    {
        Lua.CallTimeLimit = TimeSpan.Zero;
        // Fires once, after 300 ms, on another thread while this one is inside DoString. With the
        // call limit at zero only this request can end the loop, and because pcall catches errors
        // it has to stop more than the current string.find.
        using var requester = new Timer(_ => Lua.RequestStop("the player is asked to end"), null, 300, Timeout.Infinite);
        var clock = Stopwatch.StartNew();
        Lua.DoString("while true do pcall(string.find, string.rep('a', 60), string.rep('.-', 10) .. 'b') end", "spin");
        Assert.True(clock.Elapsed < Bound, "took " + clock.Elapsed);
        Assert.Contains("script call 'spin' stopped: the player is asked to end", Assert.Single(Errors));
        // the request was for that call only
        Assert.Equal(2L, Lua.DoString("local n = 0 for i = 1, 1e6 do n = n + 1 end return 2", "after")![0]);
    }

    [Fact]
    public void ProtectedMetatablesAndBadArgumentsStayAsTheLibrarySays()
    {
        // A metatable with a __metatable field cannot be replaced, and the refusal must carry the
        // standard library's wording even when the new metatable brings a __gc.
        Lua.DoString("local t = setmetatable({}, { __metatable = 'locked' }) ok, err = pcall(setmetatable, t, { __gc = print })", "guard");
        Assert.Equal(false, Lua.GetGlobal("ok"));
        Assert.Contains("cannot change a protected metatable", (string)Lua.GetGlobal("err")!);
        Assert.Equal("table", Lua.DoString("return type(setmetatable({}, { __gc = print }))", "plain")![0]);
    }
}
