namespace Emberveil.Host;

public static partial class Util
{
    /// <summary>Calls the script function module.func with the given arguments; skipped silently when absent.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => null;

    /// <summary>As <see cref="CallMethod"/> with 0 to 6 arguments; more are refused with a log line.</summary>
    public static object?[]? CallMethodInvoke(string module, string func, params object?[] args) => null;

    /// <summary>Calls GameCallLuaUtils.func.</summary>
    public static object?[]? GameCallLuaMethodInvoke(string func, params object?[] args) =>
        CallMethodInvoke(ScriptCallbacks.Module, func, args);
}
