namespace Emberveil.Lua;

/// <summary>
/// Between the files an editor names (absolute paths) and the chunk names the scripts run under
/// ("@Logic/Game.lua"): a file inside one of the loader's search folders is the module of its path there.
/// </summary>
internal sealed class ScriptSourcePaths
{
    readonly ScriptLoader _loader;

    public ScriptSourcePaths(ScriptLoader loader) => _loader = loader;

    /// <summary>The chunk name of a file on disk; null when it is in no search folder.</summary>
    public string? ChunkOf(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception) { return null; }
        foreach (var folder in _loader.SearchPaths)
        {
            string relative = Path.GetRelativePath(folder, full);
            if (relative.StartsWith("..") || Path.IsPathRooted(relative)) continue;
            if (ScriptNames.ToModulePath(relative) is string module) return ScriptNames.ChunkName(module);
        }
        return null;
    }

    /// <summary>The file on disk a chunk was read from, when the search folders hold it.</summary>
    public string? FileOf(string chunk)
    {
        if (!chunk.StartsWith('@')) return null;
        string relative = chunk[1..];
        foreach (var folder in _loader.SearchPaths)
        {
            string file = Path.Combine(folder, relative);
            if (File.Exists(file)) return file;
            if (File.Exists(file + ".bytes")) return file + ".bytes";
        }
        return null;
    }

    /// <summary>
    /// The first line at or after <paramref name="line"/> with code on it (not blank, not only a comment),
    /// where a line event can happen; 0 when the file has none there.
    /// </summary>
    public static int CodeLineFrom(IReadOnlyList<string> lines, int line)
    {
        bool inComment = false;
        for (int i = 0; i < lines.Count; i++)
        {
            string text = lines[i].Trim();
            bool code = false;
            while (text.Length > 0)
            {
                if (inComment)
                {
                    int close = text.IndexOf("]]", StringComparison.Ordinal);
                    if (close < 0) { text = ""; break; }
                    inComment = false;
                    text = text[(close + 2)..].TrimStart();
                }
                else if (text.StartsWith("--[[", StringComparison.Ordinal) || text.StartsWith("--[=", StringComparison.Ordinal))
                {
                    inComment = true;
                    text = text[4..];
                }
                else if (text.StartsWith("--", StringComparison.Ordinal)) text = "";
                else { code = true; break; }
            }
            if (code && i + 1 >= line) return i + 1;
        }
        return 0;
    }
}
