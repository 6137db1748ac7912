using Emberveil.Engine;

namespace Emberveil.UI.Tests;

/// <summary>Boots a fresh headless engine on the manual clock and feeds the UI scripted input.</summary>
public abstract class UiTestBase : IDisposable
{
    protected readonly HeadlessBackend Backend = new();
    protected readonly ScriptedUiInput Pointer = new();
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();

    protected UiTestBase()
    {
        Engine.Engine.Boot(Backend, new ManualClock(1 / 30.0));
        UiInputs.Source = Pointer;
        EngineLog.MessageLogged += OnLog;
    }

    void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Errors.Add(message);
        else if (level == LogLevel.Warning) Warnings.Add(message);
    }

    /// <summary>content/Assets/Emberveil/UI of this checkout.</summary>
    protected static string UiContent => ContentFolder.Ui;

    protected static UiPackage AddShipped(string name) =>
        UiPackage.AddPackage(Path.Combine(UiContent, name)) ?? throw new InvalidOperationException("package " + name + " did not load");

    /// <summary>Runs frames until the scripted input is played back.</summary>
    protected void PlayInput(int extraFrames = 1)
    {
        Engine.Engine.StepUntil(() => Pointer.Pending == 0, 100);
        for (int i = 0; i < extraFrames; i++) Engine.Engine.Step();
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        Engine.Engine.Shutdown();
    }
}
