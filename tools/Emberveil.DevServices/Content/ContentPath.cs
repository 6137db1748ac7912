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
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
