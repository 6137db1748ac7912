namespace Emberveil.Host;

/// <summary>
/// The one road from the networking code into the scripts' "Network" module: the running script state of the
/// Lua manager (never created from here). A missing function is skipped. Tests and tools may put an observer in
/// place of the scripts; it is cleared when the engine resets.
/// </summary>
public static class NetworkScriptCalls
{
    public const string Module = "Network";

    /// <summary>When set, receives every call (function name, arguments) instead of the scripts.</summary>
    public static Func<string, object?[], object?[]?>? Override { get; set; }

    static NetworkScriptCalls() { Engine.Engine.Resetting += () => Override = null; }

    public static object?[]? Call(string func, params object?[] args)
    {
        var observer = Override;
        if (observer != null) return observer(func, args);
        // no script state yet (or any more): nobody to tell
        return LuaManager.ExistingInstance?.LuaState?.CallModuleFunction(Module, func, args);
    }
}
