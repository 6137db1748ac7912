using Emberveil.Engine;
using KeraLua;

namespace Emberveil.Lua;

/// <summary>
/// The frame profile's view of the scripts: each call from the host is a span named after the function it runs
/// (its source and line, read from its debug record on the host side: the runtime's hooks belong to the watchdog
/// and the debugger), and a beat fired while recording is a span of its own with one span per handler.
/// </summary>
public sealed partial class LuaScriptState
{
    static readonly TraceName[] BeatTraces =
    [
        new("UpdateBeat", "beat"), new("LateUpdateBeat", "beat"), new("FixedUpdateBeat", "beat"),
    ];

    readonly ScriptFunctionNames _functionNames = new();
    LuaFunction? _beatHandler;
    // the handler span open in the beat being fired: the timed firing marks where each handler starts
    TraceName? _handlerName;
    long _handlerBegan;

    /// <summary>The name of the function a protected call is about to run: it sits below the call's arguments.</summary>
    TraceName TraceOf(int arguments, string? owner, string name)
    {
        _L.CheckStack(1);
        return _functionNames.Name(_handle, -(arguments + 1), owner, ReferenceEquals(name, ScriptFunctionCall) ? null : name);
    }

    // called by the timed firing before each handler with the handler, and with nothing after the last one
    int BeatHandlerFromLua(IntPtr p)
    {
        if (LuaNative.GetTop(p) < 1)
        {
            CloseBeatHandler();
            return 0;
        }
        var next = _functionNames.Name(p, 1, null, null);
        // one handler ends where the next begins: one clock read for both
        _handlerBegan = _handlerName == null ? FrameProfiler.Begin() : FrameProfiler.Next(_handlerName, _handlerBegan);
        _handlerName = next;
        return 0;
    }

    void CloseBeatHandler()
    {
        if (_handlerName == null) return;
        FrameProfiler.End(_handlerName, _handlerBegan);
        _handlerName = null;
    }

    /// <summary>Fires a beat through the timed firing, keeping the handler span of a beat fired around this one.</summary>
    void FireTimedBeat(BeatKind kind, int top)
    {
        var outerName = _handlerName;
        long outerBegan = _handlerBegan;
        _handlerName = null;
        _L.RawGetInteger(LuaRegistry.Index, _fireTimedRef);
        _L.RawGetInteger(LuaRegistry.Index, _beatRefs[(int)kind]);
        var status = Protected(1, 0, top + 1, BeatName(kind), trace: BeatTraces[(int)kind]);
        // a firing the watchdog stopped never marked its end
        CloseBeatHandler();
        _handlerName = outerName;
        _handlerBegan = outerBegan;
        FinishNoResults(top, status);
    }
}
