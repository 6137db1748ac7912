namespace Emberveil.Engine;

/// <summary>The engine log. Any thread may write; listeners are called on the writing thread.</summary>
public static class EngineLog
{
    static readonly object Gate = new();

    /// <summary>Raised for every line; listeners must be quick and thread-safe.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>When false nothing is written to the console (listeners still run).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>
    /// Rewrites every line before the console or any listener sees it (the host masks its secrets with it);
    /// must be quick and thread-safe.
    /// </summary>
    public static Func<string, string>? Rewrite { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (Rewrite is { } rewrite) message = rewrite(message);
        if (WriteToConsole)
        {
            lock (Gate)
            {
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                writer.WriteLine(level switch
                {
                    LogLevel.Warning => "[warn] " + message,
                    LogLevel.Error => "[error] " + message,
                    _ => message,
                });
            }
        }
        try { MessageLogged?.Invoke(level, message); }
        catch (Exception e) when (level != LogLevel.Error)
        {
            // a faulty listener must not break the caller's logging
            Console.Error.WriteLine("[error] log listener failed: " + e.Message);
        }
        catch (Exception) { }
    }
}
