namespace Emberveil.Host;

/// <summary>
/// Local places of downloaded patch archives. A patch name comes from the version list or the channel answer,
/// so it is reduced to one harmless folder name before it becomes part of a path in the data folder.
/// </summary>
public static class PatchPaths
{
    static readonly char[] Unsafe = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':', '<', '>', '"', '|', '?', '*' }).ToArray();

    /// <summary>Patch folder + "/" + name + "/" + name + ".zip", with "/" separators only.</summary>
    public static string LocalArchivePath(string patchName)
    {
        string name = SafeName(patchName);
        string path = VersionUtils.GetPatchZipLocalPathDir() + "/" + name + "/" + name + ".zip";
        return path.Replace('\\', '/');
    }

    /// <summary>The name with separators and other characters a file name cannot hold replaced by "_".</summary>
    public static string SafeName(string? patchName)
    {
        var chars = (patchName ?? "").ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] < ' ' || Array.IndexOf(Unsafe, chars[i]) >= 0) chars[i] = '_';
        string name = new(chars);
        return name is "" or "." or ".." ? "_" + name : name;
    }
}
