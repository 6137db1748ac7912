using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The logging front of all host code: info, warning and error lines in the engine log.</summary>
public static class DebugEx
{
    public static void Log(object? message, object? context = null) => EngineLog.Info(Format(message, context));
    public static void LogWarning(object? message, object? context = null) => EngineLog.Warning(Format(message, context));
    public static void LogError(object? message, object? context = null) => EngineLog.Error(Format(message, context));
    public static void LogException(Exception? e) => EngineLog.Error(e?.Message ?? "");

    static string Format(object? message, object? context)
    {
        string text = message?.ToString() ?? "Null";
        return context == null ? text : text + " (" + context + ")";
    }
}
