using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// A step debugger over one script state, for the host's tools: breakpoints (with conditions, hit counts and log
/// messages), stops on script errors, pause and the three steps. It rides the watchdog's hook: with no breakpoint
/// and no step the hook sees count events only, as without a debugger; with breakpoints the hook hands over only
/// lines whose number has one. A stop holds the script inside the hook, tells <see cref="Stopped"/>, and calls
/// <see cref="WhileStopped"/> (which serves the editor and draws a paused frame) until something resumes it; the
/// watchdog does not count that time. Everything runs on the state's own thread, except <see cref="RequestPause"/>.
/// </summary>
public sealed class ScriptDebugger
{
    const int HookLevel = 2; // 0: the hook's native, 1: the prelude's hook function, 2: the function on that line

    readonly LuaScriptState _state;
    readonly ScriptSourcePaths _paths;
    readonly ScriptInspector _inspector;
    // chunk name -> line -> breakpoint; chunk names compare as the loader finds files, ignoring case
    readonly Dictionary<string, Dictionary<int, ScriptBreakpoint>> _breakpoints = new(StringComparer.OrdinalIgnoreCase);
    bool _errorStops, _detached;
    volatile bool _pauseRequested;
    bool _pausing;
    StepPlan? _step;
    StoppedAt? _stop;
    Resumption _resume;

    enum Resumption { None, Continue, Step }

    sealed record StepPlan(ScriptStepKind Kind, IntPtr Thread, int Depth, int CallSerial);

    internal sealed record StoppedAt(LuaState Thread, int ThreadId, int Level);

    internal ScriptDebugger(LuaScriptState state)
    {
        _state = state;
        _paths = new ScriptSourcePaths(state.Loader);
        _inspector = new ScriptInspector(state, _paths);
    }

    /// <summary>The scripts stopped (on the state's thread, inside the script's call).</summary>
    public event Action<ScriptStop>? Stopped;

    /// <summary>A breakpoint's log message, its {expressions} filled in.</summary>
    public event Action<string>? Output;

    /// <summary>Called again and again while stopped (it should wait a little for work); false leaves the stop, as a continue.</summary>
    public Func<bool>? WhileStopped { get; set; }

    public bool IsStopped => _stop != null;

    public bool IsDetached => _detached;

    /// <summary>The chunk name of a file on disk ("@Logic/Game.lua"), when it is a script the loader finds.</summary>
    public string? ChunkOf(string path) => _paths.ChunkOf(path);

    // ---- breakpoints ---------------------------------------------------------------------------------

    /// <summary>Replaces the breakpoints of one script file; each answer gives the line it was set on.</summary>
    public IReadOnlyList<ScriptBreakpointAnswer> SetBreakpoints(string path, IReadOnlyList<ScriptBreakpointRequest> requests)
    {
        var chunk = _paths.ChunkOf(path);
        string[]? lines = null;
        try { if (File.Exists(path)) lines = File.ReadAllLines(path); }
        catch (Exception e) { Engine.EngineLog.Warning("script debugger: cannot read " + path + ": " + e.Message); }
        var answers = new List<ScriptBreakpointAnswer>();
        var set = new Dictionary<int, ScriptBreakpoint>();
        foreach (var request in requests)
        {
            if (chunk == null || lines == null) { answers.Add(new(false, request.Line, "not a script file the player loads")); continue; }
            int line = ScriptSourcePaths.CodeLineFrom(lines, request.Line);
            if (line == 0) { answers.Add(new(false, request.Line, "no code at or after this line")); continue; }
            if (!ScriptBreakpoint.ValidHitCondition(request.HitCondition)) { answers.Add(new(false, line, "hit count must be N, >= N, == N, > N or % N")); continue; }
            set[line] = new ScriptBreakpoint(request, line);
            answers.Add(new(true, line));
        }
        if (chunk != null)
        {
            if (set.Count == 0) _breakpoints.Remove(chunk);
            else _breakpoints[chunk] = set;
        }
        ApplyHooks();
        return answers;
    }

    /// <summary>Stops on script errors (those the host reports) when on.</summary>
    public void SetErrorStops(bool on)
    {
        _errorStops = on;
        ApplyHooks();
    }

    // ---- running and stopping --------------------------------------------------------------------------

    /// <summary>Any thread: the scripts stop at the next script line they run.</summary>
    public void RequestPause() => _pauseRequested = true;

    /// <summary>Runs on from a stop.</summary>
    public void Continue()
    {
        if (_stop == null) return;
        _step = null;
        _resume = Resumption.Continue;
    }

    /// <summary>Runs on from a stop to the next line (over calls, into them, or out of the function).</summary>
    public void Step(ScriptStepKind kind)
    {
        if (_stop is not { } stop) return;
        _step = new StepPlan(kind, stop.Thread.Handle, Depth(stop.Thread), _state.Watchdog.CallSerial);
        _resume = Resumption.Step;
    }

    /// <summary>Drops every breakpoint and step and lets a stopped script go on; the hook is as without a debugger.</summary>
    public void Detach()
    {
        if (_detached) return;
        _detached = true;
        _breakpoints.Clear();
        _errorStops = false;
        _step = null;
        _pausing = _pauseRequested = false;
        if (_stop != null) _resume = Resumption.Continue;
        ApplyHooks();
        _state.DebuggerDetached(this);
    }

    /// <summary>Between frames (on the state's thread): a pause asked for takes the hook to every line.</summary>
    public void Poll()
    {
        if (_pauseRequested && !_pausing && !_detached)
        {
            _pausing = true;
            ApplyHooks();
        }
    }

    // while a call runs: the count hook asks too, so a pause reaches a script that loops
    internal void PollFromHook(LuaState L)
    {
        if (!_pauseRequested || _pausing || _detached) return;
        _pausing = true;
        ApplyHooks(L);
    }

    internal void OnLine(LuaState L, int line)
    {
        if (_stop != null || _detached) return;
        var frame = new LuaDebug();
        if (L.GetStack(HookLevel, ref frame) == 0 || !L.GetInfo("Sl", ref frame)) return;
        string source = frame.Source ?? "";
        if (!source.StartsWith('@')) return;
        if (_pausing) { Stop(L, "pause", null); return; }
        if (_step is { } step && StepEnds(L, step)) { Stop(L, "step", null); return; }
        if (_breakpoints.TryGetValue(source, out var lines) && lines.TryGetValue(frame.CurrentLine, out var breakpoint) && Hit(L, breakpoint))
            Stop(L, "breakpoint", null);
    }

    internal void OnError(LuaState L, string message)
    {
        if (!_errorStops || _stop != null || _detached) return;
        Stop(L, "exception", message);
    }

    bool StepEnds(LuaState L, StepPlan step)
    {
        // the call from the host the step began in is over: the next script line anywhere ends it
        if (step.Kind == ScriptStepKind.In || step.CallSerial != _state.Watchdog.CallSerial) return true;
        if (L.Handle != step.Thread) return false;
        int depth = Depth(L);
        return step.Kind == ScriptStepKind.Over ? depth <= step.Depth : depth < step.Depth;
    }

    // the Lua and native frames below the hook on this thread
    static int Depth(LuaState L)
    {
        var frame = new LuaDebug();
        int level = HookLevel;
        while (L.GetStack(level, ref frame) != 0) level++;
        return level - HookLevel;
    }

    bool Hit(LuaState L, ScriptBreakpoint breakpoint)
    {
        if (breakpoint.Condition != null)
        {
            var (ok, truthy, text) = _inspector.Test(L, HookLevel, breakpoint.Condition);
            if (!ok) Output?.Invoke("breakpoint condition failed: " + text);
            if (ok && !truthy) return false;
        }
        breakpoint.Hits++;
        if (!breakpoint.HitMatches()) return false;
        if (breakpoint.LogMessage == null) return true;
        Output?.Invoke(_inspector.Interpolate(L, HookLevel, breakpoint.LogMessage));
        return false;
    }

    void Stop(LuaState L, string reason, string? text)
    {
        var watchdog = _state.Watchdog;
        _pausing = _pauseRequested = false;
        _step = null;
        _stop = new StoppedAt(L, _inspector.ThreadId(L), HookLevel);
        _inspector.Begin(_stop);
        _resume = Resumption.None;
        watchdog.Hold();
        try
        {
            ApplyHooks(L);
            Stopped?.Invoke(new ScriptStop(reason, _stop.ThreadId, text));
            while (_resume == Resumption.None)
            {
                // a termination request ends the held call as soon as it runs on
                if (watchdog.StopRequested || WhileStopped?.Invoke() != true) _resume = Resumption.Continue;
            }
        }
        catch (Exception e)
        {
            Engine.EngineLog.Error("script debugger: the stop failed, the scripts go on: " + e.Message);
        }
        finally
        {
            _inspector.End();
            _stop = null;
            watchdog.Release();
            ApplyHooks(L);
        }
    }

    // ---- what a stop shows -----------------------------------------------------------------------------

    public IReadOnlyList<ScriptThreadInfo> Threads() => _inspector.Threads(Current);

    public IReadOnlyList<ScriptFrameInfo> StackTrace(int threadId) => _stop == null ? [] : _inspector.StackTrace(threadId);

    public IReadOnlyList<ScriptScopeInfo> Scopes(int frameId) => _stop == null ? [] : _inspector.Scopes(frameId);

    public IReadOnlyList<ScriptVariable> Variables(int reference) => _stop == null ? [] : _inspector.Variables(reference);

    /// <summary>Runs an expression (or statements) in a frame of the stop, its locals and upvalues visible, under the scripts' sandbox.</summary>
    public (bool Ok, ScriptVariable Result) Evaluate(string expression, int? frameId)
    {
        if (_stop == null) return (false, new ScriptVariable("", "the scripts are not stopped", "error", 0));
        return _inspector.Evaluate(expression, frameId);
    }

    LuaState Current => _stop?.Thread ?? _state.State;

    void ApplyHooks(LuaState? L = null)
    {
        if (_state.IsClosed) return;
        var lines = new HashSet<int>();
        foreach (var file in _breakpoints.Values) lines.UnionWith(file.Keys);
        bool everyLine = _stop == null && (_step != null || _pausing);
        if (_stop != null) lines.Clear(); // nothing stops inside a stop
        _state.ConfigureDebugHooks(L ?? Current, lines, everyLine, _errorStops && _stop == null);
    }
}
