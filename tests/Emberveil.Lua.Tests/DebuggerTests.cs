/*
 * Drives the script debugger over a small Counter module written to a temporary folder, so that
 * breakpoints refer to a real path. The constructor loads the module and wires the debugger; each
 * test then sets breakpoints, queues actions in _atStops and runs a script. A stop is recorded in
 * _stops by the Stopped handler, and WhileStopped runs the next queued action, which inspects the
 * held script and releases it. What an action reads goes into captured locals, which are checked
 * once DoString has returned.
 */
using System.Diagnostics;

namespace Emberveil.Lua.Tests;

/// <summary>
/// The script debugger on a real state: modules from a folder on disk, stops seen through the debugger's own
/// answers, each stop handled by the next of a queue of actions (which must end it with a continue or a step).
/// </summary>
public class DebuggerTests : ScriptStateTest
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "emberveil-debugger-" + Guid.NewGuid().ToString("N")[..8]);
    readonly ScriptDebugger _debugger;
    /// <summary>
    /// Top is the innermost frame, read at the moment of the stop, because the frame is gone once
    /// the script has gone on.
    /// </summary>
    readonly List<(ScriptStop Stop, ScriptFrameInfo Top)> _stops = new();
    readonly Queue<Action<ScriptDebugger>> _atStops = new();
    readonly List<string> _output = new();

    const string Counter = """
        Counter = {}
        local step = 10

        -- adds up to n
        function Counter.Sum(n)
          local total = 0
          for i = 1, n do
            total = total + Counter.Add(i)
          end
          return total
        end

        function Counter.Add(i)
          local doubled = i * step
          return doubled
        end

        return Counter
        """;

    public DebuggerTests()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "Counter.lua"), Counter);
        Lua.Loader.AddSearchPath(_folder);
        _debugger = Lua.AttachDebugger();
        _debugger.Stopped += stop => _stops.Add((stop, _debugger.StackTrace(stop.ThreadId)[0]));
        _debugger.Output += _output.Add;
        // Without a queued action the script is let go, so an unexpected stop shows up as an extra
        // entry in _stops instead of a hang.
        _debugger.WhileStopped = () =>
        {
            if (_atStops.Count == 0) _debugger.Continue();
            else _atStops.Dequeue()(_debugger);
            return true;
        };
        // Loaded before a breakpoint is set, so running the module's main chunk adds no stop; it
        // leaves Counter behind as a global for the tests.
        Lua.DoString("require('Counter')", "setup");
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    string CounterFile => Path.Combine(_folder, "Counter.lua");

    /// <summary>
    /// Reads from frame 1, the innermost one, whose first scope holds the locals. It is meant for
    /// stop actions, while that frame exists; Single throws when the name is missing or appears
    /// twice.
    /// </summary>
    ScriptVariable Local(string name) => _debugger.Variables(_debugger.Scopes(1)[0].Reference).Single(v => v.Name == name);

    [Fact]
    public void ABreakpointIsSetOnTheNextCodeLineAndStopsThereWithItsLocalsUpvaluesAndExpressions()
    {
        // line 4 is a comment: the breakpoint moves to the function's first line of code
        var answers = _debugger.SetBreakpoints(CounterFile, [new ScriptBreakpointRequest(4), new ScriptBreakpointRequest(15)]);
        Assert.Equal([new ScriptBreakpointAnswer(true, 5), new ScriptBreakpointAnswer(true, 15)], answers);
        // A new call replaces the file's whole set: the unconditional breakpoint on 15 is gone, so
        // Sum(3) stops just once, at i = 2.
        _debugger.SetBreakpoints(CounterFile, [new ScriptBreakpointRequest(15, "i == 2")]);
        ScriptVariable? doubled = null, step = null;
        IReadOnlyList<ScriptVariable>? module = null;
        (bool, ScriptVariable) evaluated = default, sandboxed = default;
        _atStops.Enqueue(d =>
        {
            doubled = Local("doubled");
            // The scopes come in the order locals, upvalues, globals: step is an upvalue of Add,
            // and Counter is a global.
            step = d.Variables(d.Scopes(1)[1].Reference).Single(v => v.Name == "step");
            var counter = d.Variables(d.Scopes(1)[2].Reference).Single(v => v.Name == "Counter");
            module = d.Variables(counter.Reference);
            // At i = 2, doubled is 20 and step is 10, so the result is 32.
            evaluated = d.Evaluate("doubled + step + i", 1);
            // Both functions are nil to an evaluated expression, so the text is nilnil; a string
            // value is shown inside its quotes.
            sandboxed = d.Evaluate("tostring(debug.getlocal) .. tostring(os.execute)", 1);
            d.Continue();
        });

        Assert.Equal(60L, Lua.DoString("return Counter.Sum(3)", "call")![0]);
        var (stop, top) = _stops.Single();
        Assert.Equal("breakpoint", stop.Reason);
        Assert.Equal(1, stop.ThreadId);
        Assert.Equal((CounterFile, 15, "Counter.lua", "Add"), (top.Path, top.Line, top.Source, top.Name));
        Assert.Equal("20", doubled!.Value);
        Assert.Equal("10", step!.Value);
        Assert.Equal(["Add", "Sum"], module!.Select(v => v.Name));
        Assert.Equal((true, "32"), (evaluated.Item1, evaluated.Item2!.Value));
        Assert.Equal("\"nilnil\"", sandboxed.Item2!.Value);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The condition is checked first, and only passes where it holds count as hits. With "i &gt;
    /// 1" and "2" the hits are i = 2, 3, 4, and a bare number stops from that hit on, giving 3 and
    /// 4; "== 2" stops at the second hit alone and "% 2" at every second one. A log message writes
    /// its text with the braces evaluated and does not stop.
    /// </summary>
    public static TheoryData<string?, string?, string?, int[]> Rules => new()
    {
        // condition, hit count rule, log message -> the values of i at the stops
        { "i == 3", null, null, [3] },
        { "i > 1", "2", null, [3, 4] },
        { null, "== 2", null, [2] },
        { null, "% 2", null, [2, 4] },
        { "i >", null, null, [1, 2, 3, 4] },
        { null, null, "i is {i}, doubled {i * step}", [] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void ConditionsHitCountsAndLogMessagesDecideTheStops(string? condition, string? hits, string? log, int[] stopsAt)
    {
        _debugger.SetBreakpoints(CounterFile, [new ScriptBreakpointRequest(14, condition, hits, log)]);
        var seen = new List<string>();
        for (int k = 0; k < stopsAt.Length; k++) _atStops.Enqueue(d => { seen.Add(Local("i").Value); d.Continue(); });
        Lua.DoString("Counter.Sum(4)", "call");
        Assert.Equal(stopsAt.Select(i => i.ToString()), seen);
        if (log != null) Assert.Equal(["i is 1, doubled 10", "i is 2, doubled 20", "i is 3, doubled 30", "i is 4, doubled 40"], _output);
        // a condition that does not compile stops every time and says why
        if (condition == "i >") Assert.Contains(_output, o => o.StartsWith("breakpoint condition failed"));
    }

    public static TheoryData<ScriptStepKind, int, int, string> Steps => new()
    {
        // from the line, to the line, in the function
        { ScriptStepKind.Over, 8, 7, "Sum" },
        { ScriptStepKind.In, 8, 14, "Add" },
        { ScriptStepKind.Out, 14, 7, "Sum" },
        { ScriptStepKind.Over, 15, 7, "Sum" },
        { ScriptStepKind.Over, 14, 15, "Add" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AStepStopsAtTheNextLineOverIntoOrOutOfTheCall(ScriptStepKind kind, int from, int line, string function)
    {
        _debugger.SetBreakpoints(CounterFile, [new ScriptBreakpointRequest(from)]);
        // The breakpoint is removed before the step, so the second stop can only be the step's
        // own, and the second pass of Sum(2) does not add a third.
        _atStops.Enqueue(d => { d.SetBreakpoints(CounterFile, []); d.Step(kind); });
        _atStops.Enqueue(d => d.Continue());
        Lua.DoString("Counter.Sum(2)", "call");
        Assert.Equal(2, _stops.Count);
        Assert.Equal("step", _stops[1].Stop.Reason);
        Assert.Equal((line, function), (_stops[1].Top.Line, _stops[1].Top.Name));
    }

    [Fact]
    public void TimeHeldAtABreakpointIsNotTheCallsButARunawayCallIsStillStopped()
    {
        Lua.CallTimeLimit = TimeSpan.FromMilliseconds(300);
        _debugger.SetBreakpoints(CounterFile, [new ScriptBreakpointRequest(14)]);
        // The 700 ms hold is more than twice the 300 ms limit, so the call returns 10 only if held
        // time is left out of the count.
        _atStops.Enqueue(d => { Thread.Sleep(700); d.Continue(); });
        Assert.Equal(10L, Lua.DoString("return Counter.Sum(1)", "held")![0]);
        Assert.Empty(Errors);

        // attached with a breakpoint set, a loop is stopped as without a debugger
        var clock = Stopwatch.StartNew();
        Assert.Null(Lua.DoString("while true do end", "runaway"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Contains(Errors, e => e.Contains("ran longer than 0.3 s"));

        // and so is an expression run at a stop, which leaves the stop usable
        (bool Ok, ScriptVariable Result) runaway = default, after = default;
        // Two expressions run at one stop: the first is cut off at the limit, and the second, 1 +
        // 1, shows that the frame can still be read.
        _atStops.Enqueue(d => { runaway = d.Evaluate("(function() while true do end end)()", 1); after = d.Evaluate("i + 1", 1); d.Continue(); });
        Lua.DoString("Counter.Sum(1)", "again");
        Assert.False(runaway.Ok);
        Assert.Contains("ran longer than 0.3 s", runaway.Result!.Value);
        Assert.Equal((true, "2"), (after.Ok, after.Result!.Value));
    }

    [Fact]
    public void AScriptErrorStopsWhereItWasRaisedWhenAskedAndAnErrorCaughtByTheScriptDoesNot()
    {
        File.WriteAllText(Path.Combine(_folder, "Failing.lua"), "local M = {}\nfunction M.Fail(x)\n  local y = x .. '!'\n  error('broken ' .. y)\nend\nreturn M\n");
        Lua.DoString("Failing = require('Failing')", "setup");
        Lua.DoString("pcall(Failing.Fail, 'a')", "caught");
        // The first caught error ran with error stops off and the next runs with them on. Neither
        // may stop, so the single entry in _stops belongs to Fail('c').
        _debugger.SetErrorStops(true);
        Lua.DoString("pcall(Failing.Fail, 'b')", "caught");
        ScriptVariable? y = null;
        _atStops.Enqueue(d => { y = Local("y"); d.Continue(); });
        Lua.DoString("Failing.Fail('c')", "uncaught");
        var (stop, top) = _stops.Single();
        Assert.Equal("exception", stop.Reason);
        Assert.Contains("broken c!", stop.Text);
        Assert.Equal(4, top.Line);
        Assert.Equal("\"c!\"", y!.Value);
        // the error is still reported with its traceback, as without a debugger
        Assert.Contains(Errors, e => e.Contains("broken c!") && e.Contains("stack traceback"));
    }

    [Fact]
    public void ABreakpointStaysSetAcrossALiveReloadOfItsFile()
    {
        _debugger.SetBreakpoints(CounterFile, [new ScriptBreakpointRequest(14)]);
        // The changed text keeps its line count, so 14 and 15 still name the same statements after
        // the reload.
        File.WriteAllText(CounterFile, Counter.Replace("i * step", "i * step * 2"));
        Assert.True(Lua.ReloadFile("Counter"));
        ScriptVariable? doubled = null;
        // The stop on 14 comes before that line runs, so doubled has its value only after the step
        // to 15: 1 * 10 * 2 = 20 with the reloaded code.
        _atStops.Enqueue(d => { d.Step(ScriptStepKind.Over); });
        _atStops.Enqueue(d => { doubled = Local("doubled"); d.Continue(); });
        Assert.Equal(20L, Lua.DoString("return Counter.Sum(1)", "call")![0]);
        Assert.Equal([14, 15], _stops.Select(s => s.Top.Line));
        Assert.Equal("20", doubled!.Value);
    }

    [Fact]
    public void AStopInACoroutineNamesItsThreadAndAPauseStopsAScriptThatLoops()
    {
        _debugger.SetBreakpoints(CounterFile, [new ScriptBreakpointRequest(14)]);
        IReadOnlyList<ScriptThreadInfo>? threads = null;
        _atStops.Enqueue(d => { threads = d.Threads(); d.SetBreakpoints(CounterFile, []); d.Continue(); });
        Lua.DoString("local co = coroutine.create(function() return Counter.Sum(1) end) coroutine.resume(co)", "co");
        var (stop, top) = _stops.Single();
        // Thread 1 is the main script thread; the coroutine has a number of its own, and both are
        // listed while it is held.
        Assert.NotEqual(1, stop.ThreadId);
        Assert.Equal(14, top.Line);
        Assert.Contains(threads!, t => t.Id == stop.ThreadId);
        Assert.Contains(threads!, t => t.Id == 1);

        // The request is made while no script runs and stays pending until the next one does. The
        // queue is empty by then, so the stop is continued and the loop runs to its end.
        _debugger.RequestPause();
        Lua.DoString("local n = 0\nwhile n < 1e7 do n = n + 1 end", "loop");
        Assert.Equal("pause", _stops[1].Stop.Reason);
        Assert.Equal("loop", _stops[1].Top.Source);
    }

    [Fact]
    public void DetachedNoBreakpointStopsAndAStoppedScriptGoesOn()
    {
        _debugger.SetBreakpoints(CounterFile, [new ScriptBreakpointRequest(14)]);
        _atStops.Enqueue(d => d.Detach());
        Assert.Equal(30L, Lua.DoString("return Counter.Sum(2)", "call")![0]);
        Assert.Single(_stops);
        Assert.Null(Lua.Debugger);
        Assert.Equal(30L, Lua.DoString("return Counter.Sum(2)", "call")![0]);
        Assert.Single(_stops);
    }
}
