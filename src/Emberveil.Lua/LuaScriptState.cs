using System.Text;
using Emberveil.Engine;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// One Lua 5.4 state for the game's scripts. Text is UTF-8, chunks load from bytes under a chunk name
/// ("Logic/Game.lua") so errors and tracebacks name file and line, and every call from the host is
/// protected: an error is logged with its traceback and the call answers null. Used from the thread that
/// opened it only; calls from any other thread are refused and logged.
/// </summary>
public sealed partial class LuaScriptState : IDisposable
{
    const int MultipleResults = -1;
    // instructions between two watchdog checks: rare enough to cost nothing, frequent enough to stop at once
    const int WatchdogInstructions = 10_000;

    readonly NLua.Lua _interpreter;
    readonly LuaState _L;
    readonly IntPtr _handle;
    readonly int _ownerThread;
    readonly LuaFunction _report, _hostLog, _hostFind, _loadText, _hostPath, _hostTempName, _overdue, _finalisable;
    readonly PatternFunctions _patterns;
    readonly ScriptMemoryBudget _budget;
    readonly ScriptWatchdog _watchdog;
    readonly List<LuaFunction> _registered = new();
    readonly Dictionary<string, int[]> _paths = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> _names = new(StringComparer.Ordinal);
    readonly int[] _beatRefs = new int[3];
    int _tracebackRef, _fireRef, _fireTimedRef, _runFinalisersRef, _closeFinalisersRef;
    // set when a collection queued script finalisers, which then run after the running call from the host
    bool _finalisersQueued, _runningFinalisers;
    readonly string?[] _recentNames = new string?[8];
    readonly int[]?[] _recentParts = new int[]?[8];
    int _recentNext;

    static LuaScriptState()
    {
        // a fresh engine starts with no script state
        Engine.Engine.Resetting += () => Main?.Dispose();
    }

    /// <summary>The state the script behaviours and host callbacks use: the newest one opened and still open.</summary>
    public static LuaScriptState? Main { get; private set; }

    /// <summary>The chosen state, or the main one when none is chosen; null when that one is closed.</summary>
    internal static LuaScriptState? OpenOrMain(LuaScriptState? chosen)
    {
        var s = chosen ?? Main;
        return s == null || s.IsClosed ? null : s;
    }

    public LuaScriptState()
    {
        _interpreter = new NLua.Lua(true);
        _L = _interpreter.State;
        _L.Encoding = Encoding.UTF8;
        _handle = _L.Handle;
        _ownerThread = Environment.CurrentManagedThreadId;
        Loader = new ScriptLoader();
        Marshal = new LuaMarshal(this);
        Binder = new HostBinder(this);
        _report = ReportFromLua;
        _hostLog = LogFromLua;
        _hostFind = FindFromLua;
        _loadText = LoadTextFromLua;
        _hostPath = PathFromLua;
        _hostTempName = TempNameFromLua;
        _overdue = OverdueFromLua;
        _budget = new ScriptMemoryBudget(_handle, (long)_L.GarbageCollector(LuaGC.Count, 0) * 1024 + _L.GarbageCollector(LuaGC.Countb, 0));
        _watchdog = new ScriptWatchdog(_budget, () => _L.GarbageCollector(LuaGC.Collect, 0));
        _patterns = new PatternFunctions(_watchdog.Check, _budget);
        _finalisable = FinalisableFromLua;
        _beatHandler = BeatHandlerFromLua;
        Marshal.CreateCache(_L);

        _L.GetGlobal("debug");
        _L.GetField(-1, "traceback");
        _tracebackRef = _L.Ref(LuaRegistry.Index);
        _L.Pop(1);
        InstallReload();
        RunPrelude();
        Main = this;
    }

    /// <summary>Raised with every script error message (traceback included) after it is logged.</summary>
    public event Action<string>? ErrorReported;

    public NLua.Lua Interpreter => _interpreter;

    /// <summary>The raw state, for hand-written fast bindings.</summary>
    public LuaState State => _L;

    public ScriptLoader Loader { get; }

    /// <summary>The folders scripts may open files in; none until the host gives them.</summary>
    public ScriptFileAccess Files { get; } = new();

    /// <summary>How long one call from the host into the scripts may run before it is stopped; zero: no limit.</summary>
    public TimeSpan CallTimeLimit
    {
        get => _watchdog.CallTimeLimit;
        set => _watchdog.CallTimeLimit = value;
    }

    /// <summary>The most memory the state may hold, in bytes; zero: no limit.</summary>
    public long MemoryLimit
    {
        get => _budget.Limit;
        set => _budget.Limit = value;
    }

    public HostBinder Binder { get; }

    internal LuaMarshal Marshal { get; }

    public bool IsClosed { get; private set; }

    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Host objects currently referenced from Lua.</summary>
    public int LiveObjectCount => Marshal.LiveObjects;

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public float MemoryKB => IsClosed ? 0 : _L.GarbageCollector(LuaGC.Count, 0) + _L.GarbageCollector(LuaGC.Countb, 0) / 1024f;

    public void FullCollect()
    {
        if (Usable("collect")) _L.GarbageCollector(LuaGC.Collect, 0);
    }

    internal LuaState StateFor(IntPtr p)
    {
        if (p == _handle) return _L;
        var thread = LuaState.FromIntPtr(p);
        thread.Encoding = Encoding.UTF8;
        return thread;
    }

    void RunPrelude()
    {
        var bytes = Encoding.UTF8.GetBytes(ScriptPrelude.Source);
        if (_L.LoadBuffer(bytes, ScriptPrelude.ChunkName, "t") != LuaStatus.OK)
            throw new InvalidOperationException("script runtime prelude: " + _L.ToString(-1, false));
        _L.PushCFunction(_report);
        _L.PushCFunction(_hostLog);
        _L.PushCFunction(_hostFind);
        _L.PushCFunction(_loadText);
        _L.PushCFunction(_hostPath);
        _L.PushCFunction(_hostTempName);
        _L.PushCFunction(_overdue);
        _L.PushInteger(WatchdogInstructions);
        _L.PushCFunction(_patterns.Find);
        _L.PushCFunction(_patterns.Match);
        _L.PushCFunction(_patterns.GMatch);
        _L.PushCFunction(_patterns.Scan);
        _L.PushCFunction(_patterns.GSub);
        _L.PushCFunction(_finalisable);
        _L.PushCFunction(_beatHandler);
        PushDebugFunctions();
        if (_L.PCall(17, 8, 0) != LuaStatus.OK)
            throw new InvalidOperationException("script runtime prelude: " + _L.ToString(-1, false));
        _debugControlRef = _L.Ref(LuaRegistry.Index);
        _fireTimedRef = _L.Ref(LuaRegistry.Index);
        _closeFinalisersRef = _L.Ref(LuaRegistry.Index);
        _runFinalisersRef = _L.Ref(LuaRegistry.Index);
        _beatRefs[(int)BeatKind.FixedUpdate] = _L.Ref(LuaRegistry.Index);
        _beatRefs[(int)BeatKind.LateUpdate] = _L.Ref(LuaRegistry.Index);
        _beatRefs[(int)BeatKind.Update] = _L.Ref(LuaRegistry.Index);
        _fireRef = _L.Ref(LuaRegistry.Index);
    }

    // ---- running scripts ------------------------------------------------------------------------------

    /// <summary>Runs UTF-8 source text under a chunk name ("Logic/Game.lua"); answers the chunk's results.</summary>
    public object?[]? DoString(string source, string chunkName = "chunk") => DoBytes(Encoding.UTF8.GetBytes(source), chunkName);

    /// <summary>Runs a chunk given as bytes; the chunk name is what errors show as the file.</summary>
    public object?[]? DoBytes(byte[] chunk, string chunkName)
    {
        if (!Usable("run ", chunkName)) return null;
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        if (!Load(chunk, chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName))
        {
            ReportError(_L.ToString(-1, false) ?? "load failed");
            LuaNative.SetTop(_handle, top);
            return null;
        }
        return Finish(top, Protected(0, MultipleResults, top + 1, chunkName));
    }

    /// <summary>Runs the script module of that name ("Main", "Logic/Game", "Logic.Game"); every call runs it again.</summary>
    public object?[]? DoFile(string name)
    {
        if (!Usable("run ", name)) return null;
        if (!Loader.TryLoad(name, out var bytes, out var modulePath))
        {
            ReportError("cannot open " + name + Loader.NotFoundText(name));
            return null;
        }
        return DoBytes(bytes, ScriptNames.ChunkName(modulePath));
    }

    /// <summary>Lua's require: runs a module once and answers its value.</summary>
    public object? Require(string name) => CallFunction("require", name)?.FirstOrDefault();

    bool Load(byte[] chunk, string chunkName)
    {
        // text only: a downloaded precompiled chunk could corrupt the interpreter
        int skip = chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? 3 : 0;
        var body = skip == 0 ? chunk : chunk[skip..];
        return _L.LoadBuffer(body, chunkName, "t") == LuaStatus.OK;
    }

    // ---- calling script functions ---------------------------------------------------------------------

    /// <summary>
    /// Calls the function at a dotted global path ("Main", "Network.OnSocket") and answers its results;
    /// null when the function is missing (silently) or failed (logged with traceback).
    /// </summary>
    public object?[]? CallFunction(string path, params object?[]? args)
    {
        if (!Usable("call ", path)) return null;
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        int function = PushPathFunction(path);
        if (function == 0) { LuaNative.SetTop(_handle, top); return null; }
        return Finish(top, Protected(PushArgs(args), MultipleResults, top + 1, path), function);
    }

    /// <summary>
    /// Calls <c>module.func(args)</c> (just <c>func</c> when the module is empty; either may be dotted) without
    /// joining the names, for callers that hold them apart.
    /// </summary>
    public object?[]? CallModuleFunction(string? module, string func, params object?[]? args)
    {
        if (string.IsNullOrEmpty(module)) return CallFunction(func, args);
        if (!Usable("call ", module, func)) return null;
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        var first = PathParts(module);
        var second = PathParts(func);
        LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, LuaNative.GlobalsSlot);
        if (!Walk(first, LuaType.Table, out var type) || !Walk(second, type, out type) || type != LuaType.Function)
        {
            LuaNative.SetTop(_handle, top);
            return null;
        }
        int function = top + 2 + first.Length + second.Length;
        return Finish(top, Protected(PushArgs(args), MultipleResults, top + 1, func, module), function);
    }

    bool Walk(int[] parts, LuaType type, out LuaType last)
    {
        last = type;
        for (int i = 0; i < parts.Length; i++)
        {
            if (last != LuaType.Table) return false;
            LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, parts[i]);
            last = (LuaType)LuaNative.RawGet(_handle, -2);
        }
        return true;
    }

    /// <summary>As <see cref="CallFunction"/> without results; true when the function exists and ran without error.</summary>
    public bool InvokeFunction(string path, params object?[]? args)
    {
        if (!Usable("call ", path)) return false;
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        if (PushPathFunction(path) == 0) { LuaNative.SetTop(_handle, top); return false; }
        return FinishNoResults(top, Protected(PushArgs(args), 0, top + 1, path));
    }

    /// <summary>Calls <c>table.func(args)</c> where the table is the global named <paramref name="table"/> (no dot splitting).</summary>
    public bool InvokeTableFunction(string table, string func, params object?[]? args)
    {
        if (!Usable("call ", table, func)) return false;
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, LuaNative.GlobalsSlot);
        _L.PushBuffer(NameBytes(table));
        if (LuaNative.RawGet(_handle, -2) != (int)LuaType.Table) { LuaNative.SetTop(_handle, top); return false; }
        _L.PushBuffer(NameBytes(func));
        if (LuaNative.RawGet(_handle, -2) != (int)LuaType.Function) { LuaNative.SetTop(_handle, top); return false; }
        return FinishNoResults(top, Protected(PushArgs(args), 0, top + 1, func, table));
    }

    byte[] NameBytes(string name)
    {
        if (!_names.TryGetValue(name, out var bytes))
        {
            bytes = Encoding.UTF8.GetBytes(name);
            _names[name] = bytes;
        }
        return bytes;
    }

    /// <summary>True when a function exists at the dotted path.</summary>
    public bool HasFunction(string path)
    {
        if (IsClosed || !IsOwnerThread) return false;
        int top = LuaNative.GetTop(_handle);
        bool found = PushPath(path);
        LuaNative.SetTop(_handle, top);
        return found;
    }

    /// <summary>A held reference to the function at the path, for repeated calls; null when missing.</summary>
    public LuaCallback? GetFunction(string path)
    {
        if (!Usable("find ", path)) return null;
        int top = LuaNative.GetTop(_handle);
        if (!PushPath(path)) { LuaNative.SetTop(_handle, top); return null; }
        return new LuaCallback(this, _L.Ref(LuaRegistry.Index));
    }

    internal object?[]? CallReference(int reference, object?[]? args)
    {
        if (!Usable("call a script function")) return null;
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, reference);
        return Finish(top, Protected(PushArgs(args), MultipleResults, top + 1, ScriptFunctionCall));
    }

    internal bool InvokeReference(int reference, object?[]? args)
    {
        if (!Usable("call a script function")) return false;
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, reference);
        return FinishNoResults(top, Protected(PushArgs(args), 0, top + 1, ScriptFunctionCall));
    }

    const string ScriptFunctionCall = "a script function";

    static string BeatName(BeatKind kind) => kind switch
    {
        BeatKind.Update => "UpdateBeat",
        BeatKind.LateUpdate => "LateUpdateBeat",
        _ => "FixedUpdateBeat",
    };

    /// <summary>
    /// A protected call the watchdog times under the given name (only the outermost one counts), and the frame
    /// profile while it records: as <paramref name="trace"/>, or named after the function (reached as owner.name).
    /// </summary>
    LuaStatus Protected(int arguments, int results, int handler, string name, string? owner = null, TraceName? trace = null)
    {
        var traced = FrameProfiler.IsRecording ? trace ?? TraceOf(arguments, owner, name) : null;
        long began = FrameProfiler.Begin();
        _watchdog.Begin(name);
        LuaStatus status;
        try { status = _L.PCall(arguments, results, handler); }
        finally
        {
            _watchdog.End();
            FrameProfiler.End(traced!, began);
        }
        if (_finalisersQueued && _watchdog.Idle && !_runningFinalisers) RunFinalisers(_runFinalisersRef, FinaliserCall);
        return status;
    }

    const string FinaliserCall = "__gc finalisers";
    /// <summary>The close runs the finalisers of every object still marked, in this long at most: the process must end.</summary>
    public static readonly TimeSpan CloseFinaliserTime = TimeSpan.FromSeconds(2);

    /// <summary>Any thread (a termination request): the running script call ends at its next check, as if overdue.</summary>
    public void RequestStop(string reason) => _watchdog.RequestStop(reason);

    // a collection only queues the scripts' finalisers (Lua runs __gc where no hook can fire): they run here, in a
    // call of their own the watchdog times, above whatever the finished call left on the stack
    void RunFinalisers(int reference, string name)
    {
        _finalisersQueued = false;
        _runningFinalisers = true;
        try
        {
            int top = LuaNative.GetTop(_handle);
            _L.CheckStack(4);
            PushTraceback();
            LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, reference);
            FinishNoResults(top, Protected(0, 0, top + 1, name));
        }
        finally { _runningFinalisers = false; }
    }

    int FinalisableFromLua(IntPtr p)
    {
        _finalisersQueued = true;
        return 0;
    }

    internal void ReleaseReference(int reference) => _L.Unref(LuaRegistry.Index, reference);

    readonly System.Collections.Concurrent.ConcurrentQueue<int> _releases = new();

    /// <summary>Any thread (a finaliser): the reference is released on the owner thread at the next beat.</summary>
    internal void QueueRelease(int reference)
    {
        if (!IsClosed) _releases.Enqueue(reference);
    }

    void DrainReleases()
    {
        while (_releases.TryDequeue(out int reference)) _L.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>Fires one of the beat tables; a failing handler is logged and the others still run.</summary>
    public void FireBeat(BeatKind kind)
    {
        if (IsClosed || !IsOwnerThread) return;
        if (!_releases.IsEmpty) DrainReleases();
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        if (FrameProfiler.IsRecording) { FireTimedBeat(kind, top); return; }
        _L.RawGetInteger(LuaRegistry.Index, _fireRef);
        _L.RawGetInteger(LuaRegistry.Index, _beatRefs[(int)kind]);
        FinishNoResults(top, Protected(1, 0, top + 1, BeatName(kind)));
    }

    // ---- globals and host functions --------------------------------------------------------------------

    public void SetGlobal(string name, object? value)
    {
        if (!Usable("set ", name)) return;
        Marshal.Push(_L, value);
        _L.SetGlobal(name);
    }

    /// <summary>The value at a dotted global path in its natural host form (numbers as long or double).</summary>
    public object? GetGlobal(string path)
    {
        if (IsClosed || !IsOwnerThread) return null;
        int top = LuaNative.GetTop(_handle);
        object? value = PushPathValue(path) ? Marshal.ToNatural(_L, -1) : null;
        LuaNative.SetTop(_handle, top);
        return value;
    }

    /// <summary>Installs a hand-written native function as a global (the fast road for hot calls).</summary>
    public void RegisterFunction(string globalName, LuaFunction function)
    {
        if (!Usable("register ", globalName)) return;
        _registered.Add(function);
        _L.PushCFunction(function);
        _L.SetGlobal(globalName);
    }

    /// <summary>Pushes a host value with the runtime's rules (byte arrays become strings), for fast bindings.</summary>
    public void Push(object? value) => Marshal.Push(_L, value);

    /// <summary>Reads a stack value in its natural host form, for fast bindings.</summary>
    public object? ToObject(int index) => Marshal.ToNatural(_L, index);

    // ---- errors ---------------------------------------------------------------------------------------

    /// <summary>Logs a script error (with its traceback) and tells the listeners; never throws.</summary>
    public void ReportError(string message)
    {
        Engine.EngineLog.Error("LuaException: " + message);
        try { ErrorReported?.Invoke(message); }
        catch (Exception e) { Engine.EngineLog.Error("script error listener failed: " + e.Message); }
    }

    // ---- helpers --------------------------------------------------------------------------------------

    // the description is joined only when the call is refused: host calls are hot
    bool Usable(string what, string? name = null, string? member = null)
    {
        if (IsClosed) return false;
        if (IsOwnerThread) return true;
        Engine.EngineLog.Error("script runtime used from another thread, refused: " + what + name + (member == null ? "" : "." + member));
        return false;
    }

    void PushTraceback() => LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, _tracebackRef);

    /// <summary>
    /// Pushes the function at a dotted path with raw reads (no script metamethod runs outside a protected
    /// call), leaving the tables walked through below it; answers the function's stack index, 0 when missing.
    /// </summary>
    int PushPathFunction(string path)
    {
        var parts = PathParts(path);
        int top = LuaNative.GetTop(_handle);
        LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, LuaNative.GlobalsSlot);
        if (!Walk(parts, LuaType.Table, out var type) || type != LuaType.Function) return 0;
        return top + 1 + parts.Length;
    }

    bool PushPath(string path)
    {
        int top = LuaNative.GetTop(_handle);
        int function = PushPathFunction(path);
        if (function == 0) { LuaNative.SetTop(_handle, top); return false; }
        _L.Replace(top + 1);
        _L.SetTop(top + 1);
        return true;
    }

    bool PushPathValue(string path)
    {
        int top = LuaNative.GetTop(_handle);
        var parts = PathParts(path);
        _L.PushGlobalTable();
        LuaType type = LuaType.Table;
        for (int i = 0; i < parts.Length; i++)
        {
            if (type != LuaType.Table) { LuaNative.SetTop(_handle, top); return false; }
            LuaNative.RawGetInteger(_handle, LuaNative.RegistryIndex, parts[i]);
            type = _L.RawGet(-2);
        }
        if (type == LuaType.Nil) { LuaNative.SetTop(_handle, top); return false; }
        _L.Replace(top + 1);
        _L.SetTop(top + 1);
        return true;
    }

    int[] PathParts(string path)
    {
        // the same name objects come back call after call ("Network", "OnMessage"): compare references first
        for (int i = 0; i < _recentNames.Length; i++)
            if (ReferenceEquals(_recentNames[i], path)) return _recentParts[i]!;
        var found = PathPartsByText(path);
        _recentNames[_recentNext] = path;
        _recentParts[_recentNext] = found;
        _recentNext = (_recentNext + 1) % _recentNames.Length;
        return found;
    }

    // each part is kept as a Lua string in the registry: pushing it is then a plain read, where making the
    // string again on every call would hash and look it up each time
    int[] PathPartsByText(string path)
    {
        if (!_paths.TryGetValue(path, out var parts))
        {
            var names = path.Split('.');
            parts = new int[names.Length];
            _budget.BeginHostPush();
            try
            {
                for (int i = 0; i < names.Length; i++)
                {
                    _L.PushBuffer(Encoding.UTF8.GetBytes(names[i]));
                    parts[i] = _L.Ref(LuaRegistry.Index);
                }
            }
            finally { _budget.EndHostPush(); }
            _paths[path] = parts;
        }
        return parts;
    }

    int PushArgs(object?[]? args)
    {
        if (args == null) return 0;
        // Lua guarantees 20 free slots; asking costs a native call on every host call
        if (args.Length > 16) _L.CheckStack(args.Length + 2);
        foreach (var a in args) Marshal.Push(_L, a);
        return args.Length;
    }

    object?[]? Finish(int top, LuaStatus status, int resultsFrom = 0)
    {
        if (status != LuaStatus.OK)
        {
            ReportError(ErrorText(status));
            LuaNative.SetTop(_handle, top);
            return null;
        }
        int first = resultsFrom == 0 ? top + 2 : resultsFrom;
        int count = LuaNative.GetTop(_handle) - first + 1;
        var results = count <= 0 ? Array.Empty<object?>() : new object?[count];
        for (int i = 0; i < results.Length; i++) results[i] = Marshal.ToNatural(_L, first + i);
        LuaNative.SetTop(_handle, top);
        return results;
    }

    bool FinishNoResults(int top, LuaStatus status)
    {
        bool ok = status == LuaStatus.OK;
        if (!ok) ReportError(ErrorText(status));
        LuaNative.SetTop(_handle, top);
        return ok;
    }

    internal void BeginHostPush() => _budget.BeginHostPush();

    internal void EndHostPush() => _budget.EndHostPush();

    string ErrorText(LuaStatus status)
    {
        string text = _L.ToString(-1, false) ?? status.ToString();
        // the memory error carries no traceback: say which limit refused the block
        if (status == LuaStatus.ErrMem && _budget.TakeRefused())
            text += " (" + _budget.LimitReachedText + ")";
        return text;
    }

    public void Close() => Dispose();

    // what the close of a Lua state would run, where the watchdog can stop it: the finalisers of every object
    // still marked, newest first, under the call limit but never longer than CloseFinaliserTime
    void CloseFinalisers()
    {
        var limit = _watchdog.CallTimeLimit;
        if (limit <= TimeSpan.Zero || limit > CloseFinaliserTime) _watchdog.CallTimeLimit = CloseFinaliserTime;
        try { RunFinalisers(_closeFinalisersRef, FinaliserCall + " at the close"); }
        catch (Exception e) { Engine.EngineLog.Warning("script runtime close: " + e.Message); }
        finally { _watchdog.CallTimeLimit = limit; }
    }

    public void Dispose()
    {
        if (IsClosed) return;
        if (!IsOwnerThread)
        {
            Engine.EngineLog.Error("script runtime closed from another thread, refused");
            return;
        }
        CloseFinalisers();
        IsClosed = true;
        if (Main == this) Main = null;
        try
        {
            _interpreter.Dispose();
            _hostMemory?.Close();
            // closing frees through the budget's allocator: the counters go only once it is done
            _budget.Dispose();
        }
        catch (Exception e) { Engine.EngineLog.Warning("script runtime close: " + e.Message); }
        Marshal.ClearHandles();
    }
}
