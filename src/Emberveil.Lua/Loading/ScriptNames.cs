namespace Emberveil.Lua;

/// <summary>The naming rule shared by the loader, the sources and the content build.</summary>
public static class ScriptNames
{
    /// <summary>
    /// The module path of a script name: "Logic.Game", "Logic/Game.lua", "logic\\game" become "Logic/Game".
    /// Null for names that would leave the script folder (rooted, "..", empty).
    /// </summary>
    public static string? ToModulePath(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string n = name.Trim().Replace('\\', '/');
        if (n.EndsWith(".lua.bytes", StringComparison.OrdinalIgnoreCase)) n = n[..^".lua.bytes".Length];
        else if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) n = n[..^".lua".Length];
        if (!n.Contains('/')) n = n.Replace('.', '/');
        if (n.StartsWith('/') || n.Contains(':')) return null;
        var parts = n.Split('/');
        foreach (var p in parts)
            if (p.Length == 0 || p == "." || p == "..") return null;
        return n;
    }

    /// <summary>
    /// The lookup key of a script asset name inside a bundle: "Logic/Game.lua" or "logic/game.lua.bytes"
    /// give "logic/game"; names that are not scripts give null.
    /// </summary>
    public static string? AssetKey(string assetName)
    {
        string n = assetName.Replace('\\', '/');
        if (n.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase)) n = n[..^".bytes".Length];
        if (!n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return null;
        return n[..^".lua".Length].ToLowerInvariant();
    }

    /// <summary>The chunk name errors and tracebacks show for a module: "Logic/Game.lua".</summary>
    public static string ChunkName(string modulePath) => "@" + modulePath + ".lua";
}
