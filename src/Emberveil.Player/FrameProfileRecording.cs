using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.Player;

/// <summary>
/// The frame profile of a run: with --profile FILE it records from the first frame and is written to FILE when
/// the run ends. In the editor variant <see cref="ToggleKey"/> writes the recording running and starts the next
/// one (or starts one, when none runs), so a developer can catch the moment a frame goes slow.
/// </summary>
public sealed class FrameProfileRecording : Component
{
    public const KeyCode ToggleKey = KeyCode.F9;

    string? _file;
    bool _keyToggles;

    /// <summary>Starts the recording the options ask for; null when they ask for none and there is no key to start one.</summary>
    public static FrameProfileRecording? Install(PlayerOptions options)
    {
        if (options.ProfileFile == null && !options.Editor) return null;
        var holder = new SceneObject("FrameProfile");
        SceneObject.KeepAlive(holder);
        var recording = holder.AddComponent<FrameProfileRecording>();
        recording._file = options.ProfileFile;
        recording._keyToggles = options.Editor;
        if (options.ProfileFile != null) FrameProfiler.Start();
        return recording;
    }

    protected override void OnFrame()
    {
        if (!_keyToggles || !Input.GetKeyDown(ToggleKey)) return;
        bool wasRecording = FrameProfiler.IsRecording;
        Write();
        FrameProfiler.Start();
        EngineLog.Info(wasRecording ? "frame profile: recording again" : "frame profile: recording; " + ToggleKey + " writes it");
    }

    /// <summary>At the end of the run: the recording still running is written.</summary>
    public void Finish()
    {
        if (FrameProfiler.IsRecording) Write();
    }

    void Write()
    {
        var recording = FrameProfiler.Stop();
        if (recording != null) TraceFile.Write(recording, _file ?? EditorFile());
    }

    // without --profile each recording of the editor variant gets a file of its own, outside the project
    static string EditorFile() => Path.Combine(Path.GetTempPath(),
        "emberveil-profile-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json");
}
