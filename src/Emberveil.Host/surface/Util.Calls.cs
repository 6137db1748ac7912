namespace Emberveil.Host;

public static partial class Util
{
    /// <summary>The most arguments <see cref="CallMethodInvoke"/> passes.</summary>
    public const int MaxInvokeArguments = 6;

    /// <summary>
    /// Calls the script function module.func (just func when module is empty) and answers its results;
    /// null, silently, when the script state or the function is missing.
    /// </summary>
    public static object?[]? CallMethod(string? module, string func, params object?[]? args)
    {
        var lua = LuaManager.ExistingInstance;
        if (lua == null || string.IsNullOrEmpty(func)) return null;
        // the names stay apart: joining them would cost a new text and its split on every call
        return lua.CallModuleFunction(module, func, args ?? Array.Empty<object?>());
    }

    /// <summary>As <see cref="CallMethod"/> for 0 to 6 arguments; more are refused with a log line and no call.</summary>
    public static object?[]? CallMethodInvoke(string? module, string func, params object?[]? args)
    {
        int count = args?.Length ?? 0;
        if (count > MaxInvokeArguments)
        {
            DebugEx.LogError("CallFunctionInvoke over length " + count);
            return null;
        }
        return CallMethod(module, func, args);
    }

    /// <summary>Calls GameCallLuaUtils.func with 0 to 6 arguments.</summary>
    public static object?[]? GameCallLuaMethodInvoke(string func, params object?[]? args) =>
        CallMethodInvoke(ScriptCallbacks.Module, func, args);
}
