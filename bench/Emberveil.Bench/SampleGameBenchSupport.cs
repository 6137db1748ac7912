using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;
using Emberveil.Player;
using Emberveil.UI;

namespace Emberveil.Bench;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// The shipped sample game in the editor asset mode (scripts and UI straight from the checkout's content/), on
/// the player's first scene, with an account stand-in to talk to; played with clicks and arrow keys.
/// </summary>
public sealed class SampleGameBenchSupport : IDisposable
{
    readonly AccountServer _account = new();
    readonly string _prefs = Path.Combine(Path.GetTempPath(), "emberveil-bench-game-" + Guid.NewGuid().ToString("N")[..8]);

    public SampleGameBenchSupport(IDisplayBackend backend, IClock clock)
    {
        int port = _account.Start();
        PlayerSetup.Apply(PlayerOptions.Parse(["--editor", "--project-dir", PlayerBenchSupport.ContentRoot(), "--data-dir", _prefs,
            "--set", "AccountServerHost=127.0.0.1", "--set", "AccountServerPort=" + port]));
        Engine.Boot(backend, clock);
        FirstScene.Load();
        if (!Engine.StepUntil(() => Find("btn_start") != null, 3000)) throw new InvalidOperationException("the sample's title menu did not show");
    }

    public static UiObject? Find(string name, UiComponent? parent = null)
    {
        foreach (var child in (parent ?? UiRoot.Instance).Children)
        {
            if (child.Name == name && child.Visible) return child;
            if (child is UiComponent c && Find(name, c) is UiObject found) return found;
        }
        return null;
    }

    /// <summary>Clicks the named button and runs the frames the click takes.</summary>
    public static void Click(string name)
    {
        ButtonPresser.Press(Find(name) ?? throw new InvalidOperationException("no button " + name));
        for (int i = 0; i < 4; i++) Engine.Step();
    }

    /// <summary>Holds an arrow key for some frames; the handler sees each frame's duration.</summary>
    public static void Sail(KeyCode key, int frames, Action<double>? eachFrameMicroseconds = null)
    {
        ScriptedInput.PressKey(key);
        var watch = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Engine.Step();
            eachFrameMicroseconds?.Invoke(watch.Elapsed.TotalMicroseconds);
        }
        ScriptedInput.ReleaseKey(key);
        Engine.Step();
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Application.ResetOverrides();
        _account.Dispose();
        try { Directory.Delete(_prefs, true); } catch (IOException) { }
    }
}
