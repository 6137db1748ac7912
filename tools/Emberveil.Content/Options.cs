/*
 * Sorts the arguments into a name-to-text table once, in the constructor; the lookups then read
 * that table, and unknown names are refused only when the caller runs OnlyKnown.
 */
using System.Globalization;

namespace Emberveil.Content;

/// <summary>"--name value", "--name=value" and "--flag" options of one subcommand.</summary>
public sealed class Options
{
    /// <summary>
    /// A null value marks an option given without one; Text returns null for that and for an absent
    /// option, and only Has tells them apart.
    /// </summary>
    readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    public Options(IEnumerable<string> args, params string[] flags)
    {
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            string a = list[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ToolException("unexpected argument: " + a);
            string name = a[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            // Only the first "=" splits, so "--url=a=b" gives "a=b". Without "=", a non-flag takes
            // the next argument whatever it looks like, even "-5".
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            else if (!flags.Contains(name) && i + 1 < list.Count) value = list[++i];
            // A repeated option keeps its last value.
            _values[name] = value;
        }
    }

    public bool Has(string name) => _values.ContainsKey(name);

    public string? Text(string name) => _values.GetValueOrDefault(name);

    public string Required(string name) =>
        Text(name) is { Length: > 0 } v ? v : throw new ToolException("--" + name + " is required");

    public int Int(string name, int? fallback = null)
    {
        string? v = Text(name);
        if (v == null) return fallback ?? throw new ToolException("--" + name + " is required");
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n
            : throw new ToolException("--" + name + " needs a whole number");
    }

    public void OnlyKnown(params string[] known)
    {
        foreach (string k in _values.Keys)
            if (!known.Contains(k)) throw new ToolException("unknown option --" + k);
    }
}
