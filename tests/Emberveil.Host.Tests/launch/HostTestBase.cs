using Emberveil.Engine;

namespace Emberveil.Host.Tests.Launch;

/// <summary>
/// A fresh headless engine on the manual clock, default folders and platform, the empty configuration,
/// and the log lines of the test collected.
/// </summary>
public abstract class HostTestBase : IDisposable
{
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    readonly Action<LogLevel, string> _listener;

    protected HostTestBase()
    {
        Application.ResetOverrides();
        AppConfig.FromValues().Apply();
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        EngineLog.WriteToConsole = false;
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        EngineLog.MessageLogged += _listener;
    }

    protected string AllLogText()
    {
        lock (Logged) return string.Join("\n", Logged.Select(l => l.Text));
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        Engine.Engine.Shutdown();
        Application.ResetOverrides();
        AppConfig.FromValues().Apply();
        Main.isExist = false;
        Main.Instance = null;
    }
}
