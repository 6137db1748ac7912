namespace Emberveil.Content;

/// <summary>File listing helpers: relative "/" paths, ordinal order, hidden files and editor leftovers skipped.</summary>
public static class ContentFiles
{
    /// <summary>Every file under the folder (all depths), as paths relative to it.</summary>
    public static List<string> Under(string folder, SearchOption depth = SearchOption.AllDirectories)
    {
        if (!Directory.Exists(folder)) return new List<string>();
        return Directory.GetFiles(folder, "*", depth)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(IsContent)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    public static List<string> Folders(string folder)
    {
        if (!Directory.Exists(folder)) return new List<string>();
        return Directory.GetDirectories(folder).Select(Path.GetFileName).OfType<string>()
            .Where(n => !n.StartsWith('.')).OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    // dot files and editor side files (".meta") are not content
    static bool IsContent(string relative) =>
        !relative.Split('/').Any(p => p.StartsWith('.')) && !relative.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);
}
