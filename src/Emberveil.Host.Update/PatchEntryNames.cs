namespace Emberveil.Host;

/// <summary>
/// The names of one archive's entries, seen so far. Two entries with one name would install the last silently
/// (its digest then disagrees with the list); a name that is another entry's folder would fail half-way through
/// the unpack. Names are compared without case: on the case-blind file systems of Windows and macOS "A.txt" and
/// "a.txt" are one file.
/// </summary>
public sealed class PatchEntryNames
{
    readonly HashSet<string> _files = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _folders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Takes the next name; why it clashes with an earlier one, or null. Folder entries make nothing to clash with.</summary>
    public string? Add(string name)
    {
        string path = name.Replace('\\', '/');
        if (path.EndsWith('/')) return null;
        if (_files.Contains(path)) return "a second entry with the same name";
        if (_folders.Contains(path)) return "a file where another entry needs a folder";
        var folders = new List<string>();
        for (int slash = path.IndexOf('/'); slash >= 0; slash = path.IndexOf('/', slash + 1))
        {
            string folder = path[..slash];
            if (_files.Contains(folder)) return "a folder where another entry is a file";
            folders.Add(folder);
        }
        _files.Add(path);
        foreach (var folder in folders) _folders.Add(folder);
        return null;
    }
}
