/*
 * Listens to the engine's log event and silences the console until Dispose undoes both, so a test
 * can read warnings and errors as plain text.
 */
namespace Emberveil.Engine.Tests;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before it
    /// is switched off.
    /// </summary>
    readonly bool _wroteToConsole = EngineLog.WriteToConsole;

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnMessage;
    }

    void OnMessage(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

    public List<string> Warnings => Lines(LogLevel.Warning);

    public List<string> Errors => Lines(LogLevel.Error);

    /// <summary>
    /// Copies under the lock, so the returned list does not change when another thread logs.
    /// </summary>
    List<string> Lines(LogLevel level) { lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList(); }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        EngineLog.WriteToConsole = _wroteToConsole;
    }
}
