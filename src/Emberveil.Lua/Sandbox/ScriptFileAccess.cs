namespace Emberveil.Lua;

/// <summary>
/// The folders scripts may touch through <c>io</c> and <c>os</c>: writable ones (the data folder) and read-only
/// ones (the packaged content). A path is taken whole (relative paths start at the first writable folder), must
/// stay inside one of the folders after "..", and no symbolic link on its way may lead out of that folder.
/// With no folder given, scripts have no file access at all.
/// </summary>
public sealed class ScriptFileAccess
{
    readonly List<string> _writable = new();
    readonly List<string> _readOnly = new();

    public IReadOnlyList<string> WritableFolders => _writable;

    public IReadOnlyList<string> ReadOnlyFolders => _readOnly;

    public void AddWritable(string folder) => Add(_writable, folder);

    public void AddReadOnly(string folder) => Add(_readOnly, folder);

    public void Clear() { _writable.Clear(); _readOnly.Clear(); }

    static void Add(List<string> list, string folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!list.Contains(full)) list.Add(full);
    }

    /// <summary>True when the fopen mode ("r", "rb", "w", "a+", ...) only reads.</summary>
    public static bool IsReadMode(string? mode) => string.IsNullOrEmpty(mode) || (mode[0] == 'r' && !mode.Contains('+'));

    /// <summary>
    /// The full path scripts may open for reading or writing, or null with the reason in <paramref name="error"/>.
    /// </summary>
    public string? Resolve(string? path, bool write, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            error = "invalid file name";
            return null;
        }
        string full;
        try
        {
            full = Path.IsPathRooted(path) || _writable.Count == 0 ? Path.GetFullPath(path) : Path.GetFullPath(path, _writable[0]);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "invalid file name";
            return null;
        }
        if (Inside(_writable, full)) return full;
        if (Inside(_readOnly, full))
        {
            if (!write) return full;
            error = "packaged content is read-only";
            return null;
        }
        error = "outside the data folder";
        return null;
    }

    static bool Inside(List<string> folders, string full)
    {
        foreach (var folder in folders)
            if (IsUnder(folder, full) && LinksStayIn(folder, full)) return true;
        return false;
    }

    static bool IsUnder(string folder, string full)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (full.Equals(folder, comparison)) return true;
        return full.StartsWith(folder, comparison) && (full[folder.Length] == Path.DirectorySeparatorChar || full[folder.Length] == Path.AltDirectorySeparatorChar);
    }

    // a link planted inside the folder (an unpacked archive, say) must not carry a script out of it
    static bool LinksStayIn(string folder, string full)
    {
        string current = folder;
        foreach (var part in full.Substring(folder.Length).Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists) return true;
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(true);
            if (target == null || !IsUnder(folder, Path.GetFullPath(target.FullName))) return false;
        }
        return true;
    }
}
