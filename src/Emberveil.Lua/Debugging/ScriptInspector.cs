/*
 * Answers a debugger's questions about a held script by reading the Lua stacks and registry.
 * ScriptDebugger brackets a stop with Begin and End; between them StackTrace hands out frame
 * numbers, Scopes turns one into references, and Variables opens a reference, whose tables and
 * host objects get references in turn. These numbers are positions in two lists that End empties,
 * so they must not be carried into a later stop. Expressions take another path: Evaluate, Test and
 * Interpolate go through Run, which copies the frame's variables into a fresh environment, and
 * then restore the stack height.
 */
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// What the debugger shows of a stop: the threads, each thread's script frames, their locals, upvalues and the
/// globals, tables opened level by level and host objects by the members scripts see, and expressions run in a
/// frame. Frame and variable numbers live for one stop; the tables shown are held until the scripts go on.
/// </summary>
internal sealed class ScriptInspector
{
    /// <summary>
    /// Bounds the stack levels looked at, native ones included, so a deep recursion is cut and may
    /// show fewer than 200 script frames.
    /// </summary>
    const int MaxFrames = 200;
    const int MaxChildren = 1000;
    const int MaxText = 2000;
    const int MainThreadId = 1;

    readonly LuaScriptState _state;
    readonly ScriptSourcePaths _paths;
    /// <summary>
    /// Kept past End, unlike the collections below, so a coroutine handle shows the same number at
    /// the next stop.
    /// </summary>
    readonly Dictionary<IntPtr, int> _threadIds = new();
    /// <summary>
    /// Frame number n is entry n - 1. StackTrace appends, so asking twice gives one frame two
    /// numbers, both good until End.
    /// </summary>
    readonly List<(LuaState Thread, int Level)> _frames = new();
    /// <summary>
    /// Reference n is entry n - 1, which leaves 0 to mean a value that cannot be opened.
    /// </summary>
    readonly List<Shown> _shown = new();
    /// <summary>
    /// Registry references taken by Threads and Describe. They keep the values from being collected
    /// while the editor may still ask for them, and End has to release them.
    /// </summary>
    readonly List<int> _held = new();
    /// <summary>
    /// Coroutines that Threads has listed and pinned during this stop, by number; StackTrace looks
    /// up their handles here.
    /// </summary>
    readonly Dictionary<int, IntPtr> _threadsSeen = new();
    ScriptDebugger.StoppedAt? _stop;
    int _nextThreadId = MainThreadId + 1;

    /// <summary>
    /// What a reference opens. Locals and Upvalues carry a frame number and read the frame when
    /// opened; Table carries a registry reference and HostObject the object itself.
    /// </summary>
    abstract record Shown;
    sealed record Locals(int Frame) : Shown;
    sealed record Upvalues(int Frame) : Shown;
    sealed record Globals : Shown;
    sealed record Table(int Reference) : Shown;
    sealed record HostObject(object Value) : Shown;

    public ScriptInspector(LuaScriptState state, ScriptSourcePaths paths)
    {
        _state = state;
        _paths = paths;
    }

    public void Begin(ScriptDebugger.StoppedAt stop) => _stop = stop;

    /// <summary>
    /// The references go first, while _stop still names the thread. The registry is shared by the
    /// state's threads, so one taken through a coroutine can be released through another.
    /// </summary>
    public void End()
    {
        var L = _stop?.Thread ?? _state.State;
        foreach (int reference in _held) L.Unref(LuaRegistry.Index, reference);
        _held.Clear();
        _frames.Clear();
        _shown.Clear();
        _threadsSeen.Clear();
        _stop = null;
    }

    LuaState L => _stop?.Thread ?? _state.State;

    /// <summary>
    /// Numbers are given at first sight: main is 1, the first coroutine met is 2, the next 3.
    /// </summary>
    public int ThreadId(LuaState thread)
    {
        if (thread.Handle == _state.MainHandle) return MainThreadId;
        if (!_threadIds.TryGetValue(thread.Handle, out int id)) _threadIds[thread.Handle] = id = _nextThreadId++;
        return id;
    }

    // ---- threads and frames ----------------------------------------------------------------------------

    public IReadOnlyList<ScriptThreadInfo> Threads(LuaState current)
    {
        var L = current;
        var list = new List<ScriptThreadInfo> { new(MainThreadId, "main") };
        int top = L.GetTop();
        L.CheckStack(6);
        _state.PushDebugControl(L, "threads");
        // The control returns an array of coroutines, read from 1 up to the first entry that is
        // not a thread. If the call fails, the answer is main alone.
        if (L.PCall(0, 1, 0) == LuaStatus.OK && L.Type(-1) == LuaType.Table)
        {
            for (int i = 1; L.RawGetInteger(-1, i) == LuaType.Thread; i++)
            {
                var thread = L.ToThread(-1);
                int id = ThreadId(thread);
                // held for the stop, so the frames asked for next are of a live coroutine
                if (_stop != null && !_threadsSeen.ContainsKey(id))
                {
                    L.PushCopy(-1);
                    _held.Add(L.Ref(LuaRegistry.Index));
                    _threadsSeen[id] = thread.Handle;
                }
                L.Pop(1);
                list.Add(new(id, "coroutine " + id));
            }
        }
        // Drops the array and the value that ended the loop, or the error of a failed call.
        L.SetTop(top);
        return list;
    }

    /// <summary>
    /// The stopped thread starts at the stop's level, past the hook's own frames, the others at 0.
    /// A coroutine other than the stopped one must have been listed by Threads in this stop, else
    /// the trace is empty.
    /// </summary>
    public IReadOnlyList<ScriptFrameInfo> StackTrace(int threadId)
    {
        if (_stop == null) return [];
        LuaState thread;
        int level = 0;
        if (threadId == _stop.ThreadId) { thread = _stop.Thread; level = _stop.Level; }
        else if (threadId == MainThreadId) thread = _state.State;
        else if (_threadsSeen.TryGetValue(threadId, out var handle)) thread = _state.StateFor(handle);
        else return [];
        var frames = new List<ScriptFrameInfo>();
        var ar = new LuaDebug();
        for (int n = 0; n < MaxFrames && thread.GetStack(level, ref ar) != 0; level++, n++)
        {
            if (!thread.GetInfo("Snl", ref ar)) continue;
            string source = ar.Source ?? "";
            // Script files run under names starting with '@'; native functions and debugger
            // expressions do not, so they get no frame number, though their level still counts.
            if (!source.StartsWith('@')) continue;
            _frames.Add((thread, level));
            string name = !string.IsNullOrEmpty(ar.Name) ? ar.Name : ar.What == "main" ? "(main chunk)" : "(function at line " + ar.LineDefined + ")";
            frames.Add(new ScriptFrameInfo(_frames.Count, name, source[1..], _paths.FileOf(source), ar.CurrentLine));
        }
        return frames;
    }

    bool Frame(int frameId, out (LuaState Thread, int Level) frame)
    {
        frame = default;
        if (frameId < 1 || frameId > _frames.Count) return false;
        frame = _frames[frameId - 1];
        return true;
    }

    public IReadOnlyList<ScriptScopeInfo> Scopes(int frameId)
    {
        if (!Frame(frameId, out _)) return [];
        return
        [
            new("Locals", Show(new Locals(frameId)), false),
            new("Upvalues", Show(new Upvalues(frameId)), false),
            new("Globals", Show(new Globals()), true),
        ];
    }

    int Show(Shown shown)
    {
        _shown.Add(shown);
        return _shown.Count;
    }

    // ---- variables -------------------------------------------------------------------------------------

    public IReadOnlyList<ScriptVariable> Variables(int reference)
    {
        if (reference < 1 || reference > _shown.Count) return [];
        var shown = _shown[reference - 1];
        if (shown is HostObject host) return ScriptHostMembers.Of(_state, host.Value, value => Describe(value));
        var L = this.L;
        int top = L.GetTop();
        L.CheckStack(8);
        try
        {
            return shown switch
            {
                Locals locals => LocalsOf(locals.Frame),
                Upvalues upvalues => UpvaluesOf(upvalues.Frame),
                Globals => TableEntries(L, PushGlobals(L)),
                Table table => TableEntries(L, PushHeld(L, table.Reference)),
                _ => [],
            };
        }
        finally { L.SetTop(top); }
    }

    static int PushGlobals(LuaState L)
    {
        L.PushGlobalTable();
        return L.GetTop();
    }

    static int PushHeld(LuaState L, int reference)
    {
        L.RawGetInteger(LuaRegistry.Index, reference);
        return L.GetTop();
    }

    /// <summary>
    /// GetLocal pushes the value, and it is popped again here: the frame's thread may not be L,
    /// whose height is the one Variables restores.
    /// </summary>
    List<ScriptVariable> LocalsOf(int frameId)
    {
        var list = new List<ScriptVariable>();
        if (!Frame(frameId, out var frame)) return list;
        var ar = new LuaDebug();
        if (frame.Thread.GetStack(frame.Level, ref ar) == 0) return list;
        var T = frame.Thread;
        for (int n = 1; n < 256; n++)
        {
            string? name = T.GetLocal(ar, n);
            if (name == null) break;
            // Lua gives internal slots names in parentheses, such as "(temporary)".
            if (!name.StartsWith('(')) list.Add(Describe(T, -1, name));
            T.Pop(1);
        }
        return list;
    }

    List<ScriptVariable> UpvaluesOf(int frameId)
    {
        var list = new List<ScriptVariable>();
        if (!Frame(frameId, out var frame)) return list;
        var ar = new LuaDebug();
        var T = frame.Thread;
        // "f" pushes the frame's function on its thread; the last Pop of this method takes it off.
        if (T.GetStack(frame.Level, ref ar) == 0 || !T.GetInfo("f", ref ar)) return list;
        int function = T.GetTop();
        for (int n = 1; n < 256; n++)
        {
            string? name = T.GetUpValue(function, n);
            if (name == null) break;
            if (name.Length > 0 && name != "_ENV") list.Add(Describe(T, -1, name));
            T.Pop(1);
        }
        T.Pop(1);
        return list;
    }

    /// <summary>
    /// The table's index must be absolute, since the pushes below shift relative ones. The cap
    /// applies in Next's traversal order, before sorting, so a larger table shows an unspecified
    /// 1000 of its entries.
    /// </summary>
    List<ScriptVariable> TableEntries(LuaState L, int table)
    {
        var entries = new List<(object Key, ScriptVariable Variable)>();
        L.PushNil();
        while (entries.Count < MaxChildren && L.Next(table))
        {
            // The type is checked first because ToString would change a number key into a string
            // in place and confuse Next. Key 1 is shown as "[1]", key "hp" as "hp", key true as
            // "[boolean]".
            object key = L.Type(-2) switch
            {
                LuaType.Number when L.IsInteger(-2) => L.ToInteger(-2),
                LuaType.Number => L.ToNumber(-2),
                LuaType.String => L.ToString(-2, false) ?? "",
                _ => "[" + L.TypeName(L.Type(-2)) + "]",
            };
            string name = key is string s ? s : "[" + Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) + "]";
            entries.Add((key, Describe(L, -1, name)));
            L.Pop(1);
        }
        // Next pops the key when it reaches the end, but at the cap the loop stops before calling
        // it, so the last key is still on the stack.
        if (entries.Count >= MaxChildren) L.Pop(1);
        // the array part in order, then names in order
        return entries.OrderBy(e => e.Key is string ? 1 : 0)
            .ThenBy(e => e.Key is string ? 0 : Convert.ToDouble(e.Key, System.Globalization.CultureInfo.InvariantCulture))
            .ThenBy(e => e.Key as string, StringComparer.Ordinal)
            .Select(e => e.Variable).ToList();
    }

    /// <summary>The value at <paramref name="index"/> as shown; a table or host object gets a number to open it by.</summary>
    ScriptVariable Describe(LuaState L, int index, string name)
    {
        var type = L.Type(index);
        switch (type)
        {
            case LuaType.Nil: return new(name, "nil", "nil", 0);
            case LuaType.Boolean: return new(name, L.ToBoolean(index) ? "true" : "false", "boolean", 0);
            case LuaType.Number:
                return new(name, L.IsInteger(index)
                    ? L.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : L.ToNumber(index).ToString("R", System.Globalization.CultureInfo.InvariantCulture), "number", 0);
            case LuaType.String: return new(name, Quote(L.ToString(index, false) ?? ""), "string", 0);
            case LuaType.Table:
            {
                // Raw length, so no __len metamethod runs: {10, 20, 30} shows "table [3]", {hp =
                // 5} shows "table". Ref pops the copy, which leaves the stack as it was.
                long length = (long)L.RawLen(index);
                L.PushCopy(index);
                int reference = L.Ref(LuaRegistry.Index);
                _held.Add(reference);
                return new(name, length > 0 ? "table [" + length + "]" : "table", "table", Show(new Table(reference)));
            }
            case LuaType.UserData:
            case LuaType.LightUserData:
            {
                var value = _state.Marshal.ToHostObject(L, index);
                if (value == null) return new(name, "userdata", "userdata", 0);
                var shown = Describe(value);
                return shown with { Name = name };
            }
            default: return new(name, L.TypeName(type), L.TypeName(type), 0);
        }
    }

    /// <summary>
    /// Leaves the name empty for the caller to fill in. Simple values cannot be opened: the int 5
    /// shows "5" of type "Int32". A Type shows its own name and opens to its static members.
    /// </summary>
    ScriptVariable Describe(object? value)
    {
        if (value == null) return new("", "nil", "nil", 0);
        var type = value.GetType();
        if (value is string s) return new("", Quote(s), "string", 0);
        if (type.IsPrimitive || type.IsEnum || value is decimal)
            return new("", Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "", type.Name, 0);
        string text = value is Type t ? t.Name : type.Name;
        return new("", text, text, Show(new HostObject(value)));
    }

    /// <summary>
    /// The cut comes before escaping, so the result can exceed MaxText. Backslashes are doubled
    /// first, or those the later replacements add would be doubled too.
    /// </summary>
    static string Quote(string text)
    {
        if (text.Length > MaxText) text = text[..MaxText] + "…";
        return "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\"";
    }

    // ---- expressions -----------------------------------------------------------------------------------

    public (bool Ok, ScriptVariable Result) Evaluate(string expression, int? frameId)
    {
        var L = this.L;
        LuaState thread = L;
        int level = -1;
        // A frame number that is not known leaves the level at -1, and the expression then sees
        // globals alone. Without a number the topmost script frame of the stop is used.
        if (frameId is int id && Frame(id, out var frame)) (thread, level) = frame;
        else if (frameId == null && _stop != null) (thread, level) = (_stop.Thread, FirstScriptLevel(_stop.Thread, _stop.Level));
        int top = L.GetTop();
        try
        {
            bool ok = Run(L, thread, level, expression, out int value);
            var result = ok ? Describe(L, value, "") : new ScriptVariable("", L.ToString(value, false) ?? "error", "error", 0);
            return (ok, result);
        }
        finally { L.SetTop(top); }
    }

    /// <summary>
    /// A stop on an error can have native frames on top, so the search walks outward to the first
    /// script frame; if it finds none, the starting level is returned.
    /// </summary>
    static int FirstScriptLevel(LuaState thread, int level)
    {
        var ar = new LuaDebug();
        for (int l = level; l < level + MaxFrames && thread.GetStack(l, ref ar) != 0; l++)
            if (thread.GetInfo("S", ref ar) && (ar.Source ?? "").StartsWith('@')) return l;
        return level;
    }

    /// <summary>Runs a breakpoint's condition in a frame: whether it ran, whether it held, and its error if it failed.</summary>
    public (bool Ok, bool Truthy, string Text) Test(LuaState L, int level, string condition)
    {
        int top = L.GetTop();
        try
        {
            bool ok = Run(L, L, level, condition, out int value);
            // Truth is Lua's: 0 and "" hold, nil and false do not.
            return (ok, ok && L.ToBoolean(value), ok ? "" : L.ToString(value, false) ?? "error");
        }
        finally { L.SetTop(top); }
    }

    /// <summary>A log message with each {expression} replaced by its value in the frame.</summary>
    public string Interpolate(LuaState L, int level, string message)
    {
        var text = new StringBuilder();
        int i = 0;
        while (i < message.Length)
        {
            int open = message.IndexOf('{', i);
            int close = open < 0 ? -1 : message.IndexOf('}', open + 1);
            // An unclosed brace is copied as plain text with the rest of the message. The first
            // '}' ends an expression, so the expression itself cannot contain one.
            if (close < 0) { text.Append(message, i, message.Length - i); break; }
            text.Append(message, i, open - i);
            int top = L.GetTop();
            string expression = message[(open + 1)..close];
            bool ok = Run(L, L, level, expression, out int value);
            var shown = ok ? Describe(L, value, "") : null;
            // Strings go in without quotes, other values as the debugger shows them, errors in
            // angle brackets: with hp = 5, "hp={hp}" gives "hp=5".
            text.Append(shown == null ? "<" + (L.ToString(value, false) ?? "error") + ">" : shown.Type == "string" ? L.ToString(value, false) : shown.Value);
            L.SetTop(top);
            i = close + 1;
        }
        return text.ToString();
    }

    /// <summary>
    /// Compiles the text as an expression (else as statements) in an environment where the frame's locals and
    /// upvalues are seen first and the scripts' globals behind them, and runs it in a coroutine the watchdog
    /// times on a clock of its own. Leaves on L's stack the first result, or the error; answers whether it ran.
    /// </summary>
    bool Run(LuaState L, LuaState thread, int level, string expression, out int value)
    {
        L.CheckStack(12);
        // "hp + 1" compiles as "return hp + 1"; "hp = 1" does not and is compiled again as a
        // statement. The chunk name lacks '@', so OnLine ignores its lines, and "t" refuses
        // precompiled chunks.
        if (L.LoadBuffer(Encoding.UTF8.GetBytes("return " + expression), "=(debugger)", "t") != LuaStatus.OK)
        {
            L.Pop(1);
            if (L.LoadBuffer(Encoding.UTF8.GetBytes(expression), "=(debugger)", "t") != LuaStatus.OK)
            {
                value = L.GetTop();
                return false;
            }
        }
        int chunk = L.GetTop();
        PushEnvironment(L, thread, level);
        // A loaded chunk's first upvalue is its _ENV. SetUpValue pops the environment when it
        // succeeds and leaves it when it returns null.
        if (L.SetUpValue(chunk, 1) == null) L.Pop(1);
        _state.PushDebugControl(L, "evaluate");
        L.PushCopy(chunk);
        var watchdog = _state.Watchdog;
        watchdog.BeginEvaluation();
        LuaStatus status;
        try { status = L.PCall(1, 2, 0); }
        finally { watchdog.EndEvaluation(); }
        value = L.GetTop();
        // A completed call leaves a success flag below the value or error; a failed one leaves
        // just the error on top. The chunk remains underneath, so callers must reset the stack.
        return status == LuaStatus.OK && L.ToBoolean(-2);
    }

    /// <summary>
    /// Leaves the environment on top of L. It holds copies: assigning to a name in it does not
    /// change the frame's variable, while a name it lacks is read from and written to the globals.
    /// Tables are shared with the script.
    /// </summary>
    void PushEnvironment(LuaState L, LuaState thread, int level)
    {
        L.NewTable();
        int env = L.GetTop();
        L.NewTable();
        L.PushGlobalTable();
        L.SetField(-2, "__index");
        L.PushGlobalTable();
        L.SetField(-2, "__newindex");
        L.SetMetaTable(env);
        var ar = new LuaDebug();
        if (level < 0 || thread.GetStack(level, ref ar) == 0) return;
        bool sameThread = thread.Handle == L.Handle;
        // upvalues first, then locals in order, so the innermost of a name wins
        if (thread.GetInfo("f", ref ar))
        {
            int function = thread.GetTop();
            for (int n = 1; n < 256; n++)
            {
                string? name = thread.GetUpValue(function, n);
                if (name == null) break;
                SetIn(L, thread, env, name, sameThread);
            }
            thread.Pop(1);
        }
        thread.GetStack(level, ref ar);
        for (int n = 1; n < 256; n++)
        {
            string? name = thread.GetLocal(ar, n);
            if (name == null) break;
            SetIn(L, thread, env, name, sameThread);
        }
    }

    // pops the value on top of the thread's stack into env[name] (raw: no script code runs)
    static void SetIn(LuaState L, LuaState thread, int env, string name, bool sameThread)
    {
        // Values read from another coroutine lie on that coroutine's stack and must move to L,
        // where the environment is.
        if (!sameThread) thread.XMove(L, 1);
        if (name.Length == 0 || name.StartsWith('(') || name == "_ENV") { L.Pop(1); return; }
        L.PushString(name);
        L.Insert(-2);
        L.RawSet(env);
    }
}
