/*
 * Checks a relative name as text, then resolves it against a root and confirms that the result
 * still lies beneath it.
 */
namespace Emberveil.UI;

/// <summary>File names inside a package stay inside it: no rooted paths, no "..".</summary>
internal static class UiPaths
{
    public static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains(':')) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == ".." || part.Length == 0) return false;
        return true;
    }

    public static string? ResolveInside(string root, string relative)
    {
        if (!IsSafeRelative(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The trailing separator keeps root /ui/a from matching /ui/ab; root must already be a
        // full path, since full is absolute.
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
