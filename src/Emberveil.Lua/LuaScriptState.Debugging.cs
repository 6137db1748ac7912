using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// The host side of the script debugger's hooks: the prelude's watchdog hook hands a line that may concern the
/// debugger, and the message handler a script error, to these natives; nothing here is reachable from scripts.
/// </summary>
public sealed partial class LuaScriptState
{
    int _debugControlRef;
    LuaFunction? _debugLine, _debugError;
    ScriptDebugger? _debugger;

    void PushDebugFunctions()
    {
        _debugLine = DebugLineFromLua;
        _debugError = DebugErrorFromLua;
        _L.PushCFunction(_debugLine);
        _L.PushCFunction(_debugError);
    }

    /// <summary>The debugger attached to this state, if any (one at a time).</summary>
    public ScriptDebugger? Debugger => _debugger;

    /// <summary>Attaches a debugger to this state (the host's tools only); the one attached before is detached.</summary>
    public ScriptDebugger AttachDebugger()
    {
        _debugger?.Detach();
        _debugger = new ScriptDebugger(this);
        return _debugger;
    }

    internal void DebuggerDetached(ScriptDebugger debugger)
    {
        if (_debugger == debugger) _debugger = null;
    }

    internal ScriptWatchdog Watchdog => _watchdog;

    internal IntPtr MainHandle => _handle;

    /// <summary>Pushes the field of the prelude's debugging controls on <paramref name="L"/>'s stack.</summary>
    internal void PushDebugControl(LuaState L, string name)
    {
        L.RawGetInteger(LuaRegistry.Index, _debugControlRef);
        L.GetField(-1, name);
        L.Remove(-2);
    }

    /// <summary>Tells the hook which lines to report; the message handler it answers replaces the traceback the host calls use.</summary>
    internal void ConfigureDebugHooks(LuaState L, IReadOnlyCollection<int> lines, bool everyLine, bool errors)
    {
        int top = L.GetTop();
        L.CheckStack(8);
        PushDebugControl(L, "configure");
        L.CreateTable(0, lines.Count);
        foreach (int line in lines)
        {
            L.PushBoolean(true);
            L.RawSetInteger(-2, line);
        }
        L.PushBoolean(everyLine);
        L.PushBoolean(errors);
        if (L.PCall(3, 1, 0) == LuaStatus.OK) L.RawSetInteger(LuaRegistry.Index, _tracebackRef);
        else Engine.EngineLog.Error("script debugger: hooks not set: " + L.ToString(-1, false));
        L.SetTop(top);
    }

    int DebugLineFromLua(IntPtr p)
    {
        try
        {
            var L = StateFor(p);
            _debugger?.OnLine(L, (int)L.ToInteger(1));
        }
        catch (Exception e) { Engine.EngineLog.Error("script debugger failed: " + e.Message); }
        return 0;
    }

    int DebugErrorFromLua(IntPtr p)
    {
        try
        {
            var L = StateFor(p);
            _debugger?.OnError(L, L.ToString(1, false) ?? L.TypeName(L.Type(1)));
        }
        catch (Exception e) { Engine.EngineLog.Error("script debugger failed: " + e.Message); }
        return 0;
    }
}
