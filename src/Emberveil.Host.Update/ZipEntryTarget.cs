namespace Emberveil.Host;

/// <summary>
/// Where an archive entry may be written: inside the unpack folder only. Archives come from the network, so an
/// entry named with ".." parts, a drive or a leading separator is refused instead of followed.
/// </summary>
public static class ZipEntryTarget
{
    /// <summary>The full target path of the entry under the folder, or null when it would lie outside.</summary>
    public static string? Resolve(string unZipDir, string? entryName)
    {
        if (string.IsNullOrEmpty(entryName) || entryName.Contains('\0')) return null;
        string name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || name.Contains(':')) return null;
        foreach (string part in name.Split('/'))
            if (part is "." or "..") return null;

        string root = Path.GetFullPath(FolderWithSeparator(unZipDir));
        string target = Path.GetFullPath(Path.Combine(root, name));
        return target.StartsWith(root, StringComparison.Ordinal) && target.Length > root.Length ? target : null;
    }

    /// <summary>The entry name's folder part ("" for a name without "/").</summary>
    public static string FolderPart(string entryName)
    {
        string name = entryName.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        return slash < 0 ? "" : name[..slash];
    }

    public static string FolderWithSeparator(string folder)
    {
        string f = folder.Replace('\\', '/');
        return f.EndsWith('/') ? f : f + "/";
    }
}
