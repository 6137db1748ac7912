using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>One captured log entry: the engine's log type and the message text (no stack trace).</summary>
public sealed class LogTypeCondition
{
    public LogTypeCondition(LogLevel type, string condition)
    {
        this.type = type;
        this.condition = condition ?? "";
    }

    public readonly LogLevel type;
    public readonly string condition;

    /// <summary>The panel's line: the message in red rich text.</summary>
    public override string ToString() => "<color=#ff0000>" + condition + "</color>\n";
}
