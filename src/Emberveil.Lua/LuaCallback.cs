namespace Emberveil.Lua;

/// <summary>
/// A Lua function held by host code (timers, callbacks handed to managers). Calls run protected: an error is
/// logged with its traceback and the call answers null. Dispose releases the reference.
/// </summary>
public sealed class LuaCallback : IDisposable
{
    readonly LuaScriptState _state;
    int _ref;

    internal LuaCallback(LuaScriptState state, int reference) { _state = state; _ref = reference; }

    internal int Reference => _ref;

    public LuaScriptState State => _state;

    /// <summary>False once disposed or once its script state has closed.</summary>
    public bool IsValid => _ref > 0 && !_state.IsClosed;

    public object?[]? Call(params object?[]? args) => IsValid ? _state.CallReference(_ref, args) : null;

    /// <summary>Calls and ignores results (no result array is made).</summary>
    public bool Invoke(params object?[]? args) => IsValid && _state.InvokeReference(_ref, args);

    public void Dispose()
    {
        int reference = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (reference <= 0 || _state.IsClosed) return;
        if (_state.IsOwnerThread) _state.ReleaseReference(reference);
        else _state.QueueRelease(reference);
    }

    // host code often keeps a callback only for one call: the reference goes back to Lua when it is collected
    ~LuaCallback()
    {
        if (_ref > 0) _state.QueueRelease(_ref);
    }
}
