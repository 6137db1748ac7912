namespace Emberveil.Host;

/// <summary>
/// A setting name the catalogue does not know: most often a misspelt one, which would otherwise be ignored
/// without a word. The warning names it, where it came from and the nearest known name (letter case never
/// counts, as names match in any case). Only names are told, never values.
/// </summary>
internal static class UnknownSetting
{
    public static void Warn(string name, string from) =>
        DebugEx.LogWarning("configuration setting " + name + " " + from + " is not a known setting and is ignored; the nearest known name is " + Nearest(name));

    /// <summary>The known name fewest letter edits away (the first in the catalogue's order on a tie).</summary>
    public static string Nearest(string name)
    {
        string best = "";
        int bestDistance = int.MaxValue;
        foreach (var setting in ConfigCatalogue.All)
        {
            int distance = Distance(name.ToLowerInvariant(), setting.Name.ToLowerInvariant());
            if (distance < bestDistance) (best, bestDistance) = (setting.Name, distance);
        }
        return best;
    }

    // edit distance: insertions, deletions and substitutions, one row at a time
    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
