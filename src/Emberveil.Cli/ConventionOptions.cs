using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Emberveil.Cli;

/// <summary>
/// Options of the house convention: "--name value" or "--name=value"; a value never starts with "--", so
/// "--out --scramble" is a missing value, never a folder named "--scramble"; a missing or refused value is the
/// error "--name needs WHAT". A single option given twice keeps its last value. A parse function answers null to
/// refuse a value, or throws <see cref="CommandLineMisuse"/> for an error of its own wording.
/// </summary>
public static class ConventionOptions
{
    /// <summary>A switch: present or not; it takes no value.</summary>
    public static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

    /// <summary>Any text: a folder, a file, an address.</summary>
    public static Option<string> Text(string name, string needs) => Value(name, needs, value => value);

    public static Option<int?> Int(string name, string needs) =>
        Value<int?>(name, needs, value => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null);

    public static Option<long?> Long(string name, string needs) =>
        Value<long?>(name, needs, value => long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : null);

    public static Option<double?> Double(string name, string needs) =>
        Value<double?>(name, needs, value => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) ? n : null);

    /// <summary>An option of one value.</summary>
    public static Option<T> Value<T>(string name, string needs, Func<string, T?> parse) => Values(name, needs, 1, values => parse(values[0]));

    /// <summary>An option of <paramref name="count"/> values each time it is given ("--screenshot-in STATE FILE").</summary>
    public static Option<T> Values<T>(string name, string needs, int count, Func<string[], T?> parse)
    {
        var option = Taking<T>(name, count);
        option.CustomParser = result => Occurrences(result, name, needs, count) is { } given ? Parsed(result, given[^1], name, needs, parse) : default;
        return option;
    }

    /// <summary>A repeatable option: every time it is given, in order.</summary>
    public static Option<List<T>> Repeated<T>(string name, string needs, Func<string, T?> parse, int count = 1) =>
        Repeated(name, needs, count, values => parse(values[0]));

    public static Option<List<T>> Repeated<T>(string name, string needs, int count, Func<string[], T?> parse)
    {
        var option = Taking<List<T>>(name, count);
        option.CustomParser = result =>
        {
            var list = new List<T>();
            foreach (var values in Occurrences(result, name, needs, count) ?? [])
                if (Parsed(result, values, name, needs, parse) is T value) list.Add(value);
            return list;
        };
        option.DefaultValueFactory = _ => [];
        return option;
    }

    /// <summary>An option whose value may be left out ("--manual-clock [S]"): given bare, it means <paramref name="bare"/>.</summary>
    public static Option<T> OptionalValue<T>(string name, string needs, T bare, Func<string, T?> parse)
    {
        var option = Taking<T>(name, 1);
        option.CustomParser = result =>
        {
            if (result.Tokens.Any(t => LooksLikeOption(t.Value))) return Refuse<T>(result, name, needs);
            return result.Tokens.Count == 0 ? bare : Parsed(result, [result.Tokens[^1].Value], name, needs, values => parse(values[0]));
        };
        // the parser is not asked when the option stands bare
        option.DefaultValueFactory = result => result.Parent is OptionResult { Implicit: false } ? bare : default!;
        return option;
    }

    /// <summary>The value of an option the command cannot do without.</summary>
    public static string Required(this ParseResult result, Option<string> option) =>
        result.GetValue(option) is { Length: > 0 } value ? value : throw Missing(option);

    public static T Required<T>(this ParseResult result, Option<T?> option) where T : struct =>
        result.GetValue(option) ?? throw Missing(option);

    static CommandLineMisuse Missing(Option option) => new(option.Name + " is required");

    // at most `count` values per use; the parser checks that each use had them all
    static Option<T> Taking<T>(string name, int count) =>
        new(name) { Arity = new ArgumentArity(0, count), AllowMultipleArgumentsPerToken = true };

    /// <summary>The values of each use, or null (with the error added) when one use lacks a value.</summary>
    static string[][]? Occurrences(ArgumentResult result, string name, string needs, int count)
    {
        int uses = (result.Parent as OptionResult)?.IdentifierTokenCount ?? 1;
        // each use takes at most `count` values, so the total tells whether every use had all of them
        if (result.Tokens.Count != uses * count || result.Tokens.Any(t => LooksLikeOption(t.Value)))
        {
            Refuse<object>(result, name, needs);
            return null;
        }
        return result.Tokens.Select(t => t.Value).Chunk(count).ToArray();
    }

    static T? Parsed<T>(ArgumentResult result, string[] values, string name, string needs, Func<string[], T?> parse)
    {
        try { return parse(values) is T value ? value : Refuse<T>(result, name, needs); }
        catch (CommandLineMisuse e)
        {
            result.AddError(e.Message);
            return default;
        }
    }

    static T? Refuse<T>(ArgumentResult result, string name, string needs)
    {
        result.AddError(name + " needs " + needs);
        return default;
    }

    internal static bool LooksLikeOption(string token) => token.StartsWith("--", StringComparison.Ordinal);
}
