using Emberveil.Engine;

namespace Emberveil.Player;

/// <summary>
/// The steps a game's test mode reports in the log as "PlayThrough step: NAME: RESULT", each with the host's
/// script calls and the plug-in calls made since the step before (names only: their values carry tokens).
/// Steps come from the scripts on the main thread, so the lists need no lock.
/// </summary>
public sealed class PlayThroughRecorder : IDisposable
{
    public const string Prefix = "PlayThrough step: ";

    public sealed record Step(string Name, string Result, int Frame, IReadOnlyList<string> ScriptCalls, IReadOnlyList<string> PluginCalls);

    readonly ScriptCallRecorder _scriptCalls;
    readonly List<Step> _steps = new();
    int _scriptCallsSeen, _pluginCallsSeen;

    public PlayThroughRecorder(ScriptCallRecorder scriptCalls)
    {
        _scriptCalls = scriptCalls;
        EngineLog.MessageLogged += OnLogged;
    }

    public IReadOnlyList<Step> Steps => _steps;

    void OnLogged(LogLevel level, string message)
    {
        if (level != LogLevel.Info || !message.StartsWith(Prefix, StringComparison.Ordinal)) return;
        string rest = message[Prefix.Length..];
        int colon = rest.IndexOf(": ", StringComparison.Ordinal);
        string name = colon < 0 ? rest : rest[..colon];
        string result = colon < 0 ? "" : rest[(colon + 2)..];
        var script = _scriptCalls.Calls.Skip(_scriptCallsSeen).Select(c => c.Name).ToList();
        var pluginAll = SdkSimulation.Calls.Select(c => c.Name).ToList();
        var plugin = pluginAll.Skip(_pluginCallsSeen).ToList();
        _scriptCallsSeen += script.Count;
        _pluginCallsSeen = pluginAll.Count;
        _steps.Add(new Step(name, result, GameClock.FrameCount, script, plugin));
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}
