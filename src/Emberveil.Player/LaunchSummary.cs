/*
 * Turns the state of one automated run into a JSON object and saves it. Build combines what the
 * recorders passed to it collected with static state of the host: the game manager, the simulated
 * SDK, the bundle manager and the data folder. That makes the result a snapshot of the moment
 * Build is called, so it belongs at the end of a run, while those objects still hold what is to be
 * reported. Small helpers turn calls, ledger entries and message bodies into nodes; Write then
 * only serialises the finished object.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>The machine-readable account of one automated run, written as JSON for tests and benchmarks.</summary>
public static class LaunchSummary
{
    /// <summary>
    /// The three optional recorders may be null; their keys then hold empty arrays, so a reader
    /// finds the same set of keys after each run. A single value that is not known, such as
    /// launchState without a game manager, is written as JSON null.
    /// </summary>
    public static JsonObject Build(LaunchRecorder recorder, LaunchScreenWatch screen, string exitReason, int exitStatus, int frames,
        ScriptCallRecorder? scriptCalls = null, ButtonPresses? buttons = null, PlayThroughRecorder? playThrough = null)
    {
        // The states go out twice in the same order: "states" holds the bare names for a simple
        // sequence comparison, "stateTimes" adds frame and seconds at the same index.
        var states = new JsonArray();
        foreach (var s in recorder.States) states.Add(new JsonObject { ["state"] = s.State, ["frame"] = s.Frame, ["seconds"] = s.Seconds });
        var messages = new JsonArray();
        foreach (var m in recorder.Messages) messages.Add(new JsonObject { ["name"] = m.Name, ["body"] = BodyNode(m.Body), ["frame"] = m.Frame });
        // Without a game manager, updateError reads "None" and launchState is null, so launchState
        // is the one that tells "no game" from "no error".
        var game = GameManager.Exists ? GameManager.Instance : null;
        return new JsonObject
        {
            ["states"] = new JsonArray(recorder.States.Select(s => (JsonNode?)JsonValue.Create(s.State)).ToArray()),
            ["stateTimes"] = states,
            ["messages"] = messages,
            ["droppedMessages"] = recorder.DroppedMessages,
            ["updateError"] = (game?.UpdateError ?? UpdateResourceError.None).ToString(),
            ["reportedErrors"] = new JsonArray(recorder.Errors.Select(e => (JsonNode?)JsonValue.Create(e)).ToArray()),
            ["launchState"] = game?.LaunchState.ToString(),
            ["installedVersion"] = InstalledVersion(),
            ["mainRan"] = MainRan(),
            ["scriptsStarted"] = recorder.ScriptsStarted,
            ["scriptsStartedFrame"] = recorder.ScriptsStartedAt?.Frame,
            ["scriptsStartedSeconds"] = recorder.ScriptsStartedAt?.Seconds,
            ["downloadPrompts"] = new JsonArray(screen.PromptSizes.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()),
            ["errorWindows"] = screen.ErrorWindowsNode(),
            ["screenTexts"] = new JsonArray(screen.Texts.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()),
            ["openedUrl"] = Application.LastOpenedUrl,
            ["dataPath"] = Util.DataPath,
            ["frames"] = frames,
            ["pressed"] = Names(buttons?.Pressed ?? []),
            // names and argument counts only: the values carry tokens and receipts
            ["pluginCalls"] = Counted(SdkSimulation.Calls),
            // calls of methods the simulated plug-in does not have: a misspelt host call shows here
            ["unknownPluginCalls"] = Counted(SdkSimulation.UnknownCalls),
            ["scriptCalls"] = Counted((scriptCalls?.Calls ?? Array.Empty<ScriptCallRecorder.Entry>()).Select(c => (c.Name, c.Arguments))),
            ["playThrough"] = new JsonArray((playThrough?.Steps ?? Array.Empty<PlayThroughRecorder.Step>()).Select(s => (JsonNode?)new JsonObject
            {
                // Each step lists the calls made since the step before, the first one those since
                // recording began. Calls after the last step appear only in the top-level
                // scriptCalls and pluginCalls.
                ["step"] = s.Name,
                ["result"] = s.Result,
                ["frame"] = s.Frame,
                ["scriptCalls"] = Names(s.ScriptCalls),
                ["pluginCalls"] = Names(s.PluginCalls),
            }).ToArray()),
            ["bundleLedger"] = LedgerNode(BundleLedger.Entries(AssetBundleManager.ExistingInstance)),
            ["exit"] = new JsonObject { ["reason"] = exitReason, ["status"] = exitStatus, ["seconds"] = LaunchRecorder.SinceProcessStart() },
        };
    }

    /// <summary>
    /// Keeps order and repeats: a name called twice appears twice. An empty sequence gives an empty
    /// array.
    /// </summary>
    static JsonArray Names(IEnumerable<string> names) => new(names.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());
    /// <summary>The bundle manager's ledger at exit: a CI run fails on an entry with "leak" true.</summary>
    public static JsonArray LedgerNode(IEnumerable<BundleLedger.Entry> entries) =>
        new(entries.Select(e => (JsonNode?)new JsonObject
        {
            // The leak flag is copied from the entry, not worked out here; the counts, askers and
            // dependencies beside it are there to explain it.
            ["bundle"] = e.Bundle,
            ["refCount"] = e.RefCount,
            ["askers"] = new JsonArray(e.Askers.Select(a => (JsonNode?)new JsonObject { ["who"] = a.Who, ["disposed"] = a.Disposed }).ToArray()),
            ["dependencies"] = new JsonArray(e.Dependencies.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
            ["secondsSinceRelease"] = e.SecondsSinceRelease,
            ["resident"] = e.Resident,
            ["loadedAssets"] = e.LoadedAssets,
            ["leak"] = e.Leak,
        }).ToArray());

    /// <summary>
    /// One element per call, not a tally: three calls of one method with two arguments give three
    /// elements, each with "arguments": 2. The tuple has no room for argument values, which keeps
    /// them out of the file.
    /// </summary>
    static JsonArray Counted(IEnumerable<(string Name, int Arguments)> calls) =>
        new(calls.Select(c => (JsonNode?)new JsonObject { ["name"] = c.Name, ["arguments"] = c.Arguments }).ToArray());

    /// <summary>
    /// Replaces an existing file at the path.
    /// </summary>
    public static void Write(string path, JsonObject summary)
    {
        // The path is made absolute first because a bare "run.json" has an empty directory name,
        // which CreateDirectory refuses.
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        File.WriteAllText(full, summary.ToJsonString(options));
    }

    /// <summary>
    /// The types named one by one keep their JSON kind, so int 5 becomes 5 and true stays true.
    /// Other convertible types, such as decimal or short, fall to the IConvertible arm and become
    /// culture-independent strings, "5". A float is widened to double, so 0.1f is written as
    /// 0.10000000149011612. Anything else is reduced to its ToString text.
    /// </summary>
    static JsonNode? BodyNode(object? body) => body switch
    {
        null => null,
        Enum e => JsonValue.Create(e.ToString()),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        float f => JsonValue.Create((double)f),
        double d => JsonValue.Create(d),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        ulong u => JsonValue.Create(u),
        IConvertible c => JsonValue.Create(c.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(body.ToString()),
    };

    /// <summary>The six lines of "localversion.txt" as the launch reads them back, or null when there is none.</summary>
    static JsonNode? InstalledVersion()
    {
        // The two parts are joined without adding a separator, so the data path or the file name
        // has to supply it.
        string path = Util.DataPath + AppConst.LocalVersionFileName;
        // Leaving here keeps a missing file apart from whatever version the reader below would
        // report.
        if (!File.Exists(path)) return null;
        // The raw lines stand beside the parsed fields, so a test can compare the text on disk
        // with what the version reader made of it.
        var lines = File.ReadAllLines(path);
        var v = VersionUtils.GetLocalVersion();
        return new JsonObject
        {
            ["lines"] = new JsonArray(lines.Select(l => (JsonNode?)JsonValue.Create(l)).ToArray()),
            ["appVersionCode"] = v.appVersionCode,
            ["svnVersionCode"] = v.svnVersionCode,
            ["resVersionName"] = v.resVersionName,
            ["fileCount"] = v.fileCount,
            ["size"] = v.size,
            ["md5"] = v.md5,
        };
    }

    /// <summary>Asks the script runtime whether the scripts' Main() ran (Main.lua sets the global MainStarted).</summary>
    static bool MainRan()
    {
        // Only a boolean true counts: an unset global, a missing runtime or a value such as 1
        // gives false.
        try { return LuaManager.Exists && LuaManager.Instance?.LuaState?.GetGlobal("MainStarted") is true; }
        catch (Exception e)
        {
            // A failed lookup must not cost the run its summary, so it becomes a warning and
            // false. False therefore means "did not run" or "could not be asked", and the log
            // tells which.
            EngineLog.Warning("summary: the script runtime could not be asked about Main(): " + e.Message);
            return false;
        }
    }
}
