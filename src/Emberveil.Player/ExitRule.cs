using System.Globalization;

namespace Emberveil.Player;

/// <summary>When an automated run stops: the scripts have started, the launch shows an error window, the presses are done, or after some seconds.</summary>
public sealed record ExitRule(ExitRuleKind Kind, double Seconds = 0)
{
    public static ExitRule? Parse(string? text)
    {
        switch (text)
        {
            case null: return null;
            case "scripts-started": return new ExitRule(ExitRuleKind.ScriptsStarted);
            case "launch-error": return new ExitRule(ExitRuleKind.LaunchError);
            case "pressed": return new ExitRule(ExitRuleKind.Pressed);
        }
        const string prefix = "seconds:";
        if (text.StartsWith(prefix, StringComparison.Ordinal)
            && double.TryParse(text.AsSpan(prefix.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0)
            return new ExitRule(ExitRuleKind.Seconds, s);
        return null;
    }
}
