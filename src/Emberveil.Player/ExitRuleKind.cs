namespace Emberveil.Player;

public enum ExitRuleKind
{
    ScriptsStarted,
    LaunchError,
    Seconds,
}
