namespace Emberveil.DevServices;

/// <summary>Maps a request path onto a file under the served root, refusing anything that would leave it.</summary>
public static class ContentPath
{
    /// <summary>The full file path for <paramref name="rawPath"/>, or null when the path is not a plain relative one inside the root.</summary>
    public static string? Resolve(string root, string rawPath)
    {
        string decoded;
        try { decoded = Uri.UnescapeDataString(rawPath); }
        catch (UriFormatException) { return null; }
        if (!decoded.StartsWith('/')) return null;
        var relative = decoded[1..];
        if (relative.Length == 0) return null;
        // Backslashes, drive letters, NULs and dot segments never name a served file.
        if (relative.IndexOfAny(['\\', '\0', ':']) >= 0) return null;
        if (relative.StartsWith('/')) return null;
        foreach (var segment in relative.Split('/'))
            if (segment is "." or ".." || segment.Length == 0) return null;

        var fullRoot = Path.GetFullPath(root);
        var rootWithSep = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) && NoLinkLeaves(rootWithSep, full) ? full : null;
    }

    // a symbolic link inside the root is served only when it points inside the root too
    static bool NoLinkLeaves(string rootWithSep, string full)
    {
        for (var current = full; current.Length > rootWithSep.Length; current = Path.GetDirectoryName(current)!)
        {
            var info = new FileInfo(current);
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !Path.GetFullPath(target.FullName).StartsWith(rootWithSep, StringComparison.Ordinal)) return false;
        }
        return true;
    }
}
