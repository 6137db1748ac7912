/*
 * Splits the arguments of a subcommand into named options and converts them on request. The
 * constructor does all the splitting; the typed getters parse the stored text when called, so a
 * bad number is reported only when its option is read. Misuse is raised as ArgumentException.
 */
namespace Emberveil.DevServices;

/// <summary>"--name value" and "--flag" options of one subcommand.</summary>
sealed class CommandLine
{
    readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);

    public CommandLine(IEnumerable<string> args)
    {
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unexpected argument: " + a);
            var name = a[2..];
            string? value = null;
            // Only the first "=" separates, so "--name=a=b" stores "a=b" under "name".
            var eq = name.IndexOf('=');
            // A following argument is taken as the value unless it starts with "--", so "--offset
            // -5" yields "-5". The index moves on, or the value would be read again as an
            // argument.
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            else if (i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal)) value = list[++i];
            // A repeated option overwrites the earlier one; a bare flag is stored as null, which
            // Has still sees.
            _options[name] = value;
        }
    }

    public bool Has(string name) => _options.ContainsKey(name);
    public string? Text(string name) => _options.TryGetValue(name, out var v) ? v : null;

    public int Int(string name, int fallback)
    {
        // Null means absent or given without a value, and both yield the fallback.
        var v = Text(name);
        if (v == null) return fallback;
        return int.TryParse(v, out var n) ? n : throw new ArgumentException($"--{name} needs a number");
    }

    public double Double(string name, double fallback)
    {
        var v = Text(name);
        if (v == null) return fallback;
        return double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new ArgumentException($"--{name} needs a number");
    }

    public long Long(string name, long fallback)
    {
        var v = Text(name);
        if (v == null) return fallback;
        return long.TryParse(v, out var n) ? n : throw new ArgumentException($"--{name} needs a number");
    }

    public void OnlyKnown(params string[] known)
    {
        foreach (var k in _options.Keys)
            if (!known.Contains(k)) throw new ArgumentException("unknown option --" + k);
    }
}
