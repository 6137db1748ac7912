using System.Globalization;

namespace Emberveil.Bench;

/// <summary>The "--name value" options of a bench command.</summary>
static class BenchOptions
{
    /// <summary>The number after <paramref name="name"/>, or <paramref name="fallback"/> when absent or not a number.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
