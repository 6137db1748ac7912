using System.Globalization;

namespace Emberveil.Lua;

/// <summary>A breakpoint that is set, with its hit count; the rule of <see cref="HitCondition"/> is "N" or "&gt;= N" (from the Nth hit on), "== N", "&gt; N" or "% N".</summary>
internal sealed class ScriptBreakpoint
{
    public ScriptBreakpoint(ScriptBreakpointRequest request, int line)
    {
        Line = line;
        Condition = string.IsNullOrWhiteSpace(request.Condition) ? null : request.Condition;
        LogMessage = string.IsNullOrEmpty(request.LogMessage) ? null : request.LogMessage;
        HitCondition = string.IsNullOrWhiteSpace(request.HitCondition) ? null : request.HitCondition.Trim();
    }

    public int Line { get; }
    public string? Condition { get; }
    public string? HitCondition { get; }
    public string? LogMessage { get; }
    public int Hits { get; set; }

    /// <summary>Whether a hit count rule reads well; the answer to the editor says when it does not.</summary>
    public static bool ValidHitCondition(string? rule) => string.IsNullOrWhiteSpace(rule) || Parse(rule.Trim()) != null;

    /// <summary>Whether the hit just counted stops: no rule, or the rule holds for <see cref="Hits"/>.</summary>
    public bool HitMatches()
    {
        if (HitCondition == null) return true;
        if (Parse(HitCondition) is not var (op, n)) return true;
        return op switch
        {
            "==" => Hits == n,
            ">" => Hits > n,
            "%" => n > 0 && Hits % n == 0,
            _ => Hits >= n,
        };
    }

    static (string Op, long N)? Parse(string rule)
    {
        string op = rule.StartsWith(">=") || rule.StartsWith("==") ? rule[..2] : rule.StartsWith('>') || rule.StartsWith('%') ? rule[..1] : "";
        return long.TryParse(rule[op.Length..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? (op, n) : null;
    }
}
