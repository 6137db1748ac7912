namespace Emberveil.Player;

public enum ExitRuleKind
{
    ScriptsStarted,
    LaunchError,
    Seconds,
    /// <summary>A second of frames after the last `--press`, so its answers have arrived.</summary>
    Pressed,
}
