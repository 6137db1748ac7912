using System.Globalization;

namespace Emberveil.Bench;

/// <summary>
/// The "--name value" options of a bench command, read after the command line has been checked against the
/// names the bench declares (<see cref="IBenchCommand.Options"/>); reading an undeclared name is a mistake of
/// the bench's own and fails at once.
/// </summary>
static class BenchOptions
{
    /// <summary>The options the running bench declared; null outside the command line (a bench run from code).</summary>
    internal static IReadOnlyCollection<string>? Declared { get; set; }

    /// <summary>The number after <paramref name="name"/>, or <paramref name="fallback"/> when absent.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        if (Declared != null && !Declared.Contains(name)) throw new InvalidOperationException($"the bench reads {name} but does not declare it");
        int i = Array.LastIndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
