using Emberveil.Engine;

namespace Emberveil.Player;

/// <summary>`--screenshot-at-step STEP FILE`: the window saved as PNG some frames after the play-through reported that step.</summary>
public sealed class StepScreenshots(IReadOnlyDictionary<string, string> files, PlayThroughRecorder steps)
{
    const int FramesAfterStep = 10;
    readonly HashSet<string> _taken = new(StringComparer.Ordinal);

    public void Observe()
    {
        foreach (var step in steps.Steps)
        {
            if (!files.TryGetValue(step.Name, out var file) || _taken.Contains(step.Name)) continue;
            if (GameClock.FrameCount - step.Frame < FramesAfterStep) continue;
            _taken.Add(step.Name);
            Screenshot.Capture(file);
            EngineLog.Info("screenshot at step " + step.Name + ": " + Path.GetFullPath(file));
        }
    }
}
