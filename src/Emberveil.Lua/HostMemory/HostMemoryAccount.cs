using System.Runtime.InteropServices;
using KeraLua;

namespace Emberveil.Lua;

/// <summary>
/// The host memory one script state holds through its references to host objects. It counts in the state's
/// memory budget, so the limit covers Lua's own memory and the host objects together, and each charge is
/// added to the collector's debt: host objects the scripts let go of are collected as soon as if they were Lua
/// memory. Past the limit a script's growth of a host object is refused, and a host object or large string a
/// script takes anyway (it exists already) ends the running call at its next instruction with an error.
/// </summary>
public sealed class HostMemoryAccount
{
    // smaller charges are gathered before the collector hears of them: a step for every small buffer costs too much
    const long CollectorStepBytes = 64 * 1024;
    // an object below this is about the size of its own handle, which the collector counts already; telling it
    // of such objects would only make it run more often (they still count against the limit)
    const long CollectorFloor = 4 * 1024;

    readonly LuaScriptState _state;
    readonly ScriptMemoryBudget _budget;
    long _debt;
    long _collectedAt = long.MinValue;
    volatile bool _refused, _closed;

    internal HostMemoryAccount(LuaScriptState state, ScriptMemoryBudget budget)
    {
        _state = state;
        _budget = budget;
    }

    /// <summary>Bytes of host objects the state's scripts hold now.</summary>
    public long Bytes => _closed ? 0 : _budget.HostBytes;

    internal void Charge(long bytes)
    {
        if (!_closed && bytes != 0) _budget.AddHostBytes(bytes);
    }

    internal void Refund(long bytes)
    {
        if (!_closed && bytes != 0) _budget.AddHostBytes(-bytes);
    }

    /// <summary>Charges growth the scripts ask for; refused past the limit when a collection does not make room.</summary>
    internal bool TryCharge(long bytes)
    {
        if (_closed) return true;
        if (OverLimitAfterCollecting(bytes))
        {
            Refuse(_state.State.Handle);
            return false;
        }
        Charge(bytes);
        TellCollector(bytes);
        return true;
    }

    /// <summary>
    /// The scripts took something of this many bytes on Lua thread <paramref name="thread"/> (already charged,
    /// or Lua memory): the collector hears of it, and a script call it takes past the limit ends.
    /// </summary>
    internal void Taken(long bytes, IntPtr thread)
    {
        if (_closed) return;
        TellCollector(bytes);
        // a host call into the scripts may start over the limit (its arguments are the host's); only the
        // scripts' own taking ends a call
        if (_state.InScriptCall && OverLimitAfterCollecting(0)) Refuse(thread);
    }

    bool OverLimitAfterCollecting(long more)
    {
        long limit = _budget.Limit;
        if (limit <= 0 || _budget.Used + more <= limit) return false;
        // a full collection is costly: again only once the state has grown by a sixteenth of its limit
        if (_state.IsOwnerThread && _budget.Used > _collectedAt + limit / 16)
        {
            _state.FullCollect();
            _collectedAt = _budget.Used;
        }
        return _budget.Used + more > limit;
    }

    // the watchdog raises the refusal in the running script call, at its next instruction; outside a call
    // (the host growing an object the scripts hold) the refused growth is only logged
    void Refuse(IntPtr thread)
    {
        if (!_refused) Engine.EngineLog.Error("host memory refused to the scripts: " + _budget.LimitReachedText);
        if (!_state.IsOwnerThread || !_state.InScriptCall) return;
        _refused = true;
        LuaHooks.CheckAtNextInstruction(thread);
    }

    /// <summary>Adds the bytes to the collector's debt (on the state's own thread; elsewhere the next charge there carries them).</summary>
    internal void TellCollector(long bytes)
    {
        if (_closed || bytes < CollectorFloor) return;
        long debt = Interlocked.Add(ref _debt, bytes);
        if (debt < CollectorStepBytes || !_state.IsOwnerThread) return;
        Interlocked.Add(ref _debt, -debt);
        _state.State.GarbageCollector(LuaGC.Step, (int)Math.Min(int.MaxValue, debt / 1024));
    }

    /// <summary>The error that ends the running script call after a refusal, once; null otherwise.</summary>
    internal string? TakeRefusal()
    {
        if (!_refused) return null;
        _refused = false;
        return "host memory refused: " + _budget.LimitReachedText;
    }

    internal void Close() => _closed = true;

    /// <summary>The count hook the runtime's watchdog runs on, brought forward to the next instruction.</summary>
    static class LuaHooks
    {
        const int CountMask = 1 << 3;

        [DllImport("lua54", EntryPoint = "lua_gethook")]
        static extern IntPtr GetHook(IntPtr L);

        [DllImport("lua54", EntryPoint = "lua_gethookmask")]
        static extern int GetHookMask(IntPtr L);

        [DllImport("lua54", EntryPoint = "lua_sethook")]
        static extern void SetHook(IntPtr L, IntPtr hook, int mask, int count);

        // the watchdog itself sets its usual count again once it has raised the error
        public static void CheckAtNextInstruction(IntPtr L)
        {
            var hook = GetHook(L);
            int mask = GetHookMask(L);
            if (hook != IntPtr.Zero && (mask & CountMask) != 0) SetHook(L, hook, mask, 1);
        }
    }
}
