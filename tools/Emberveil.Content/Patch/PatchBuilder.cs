namespace Emberveil.Content;

/// <summary>
/// Makes the patch from an old to a new packaged content folder: an archive of every file of the new
/// "files.txt" that is added or changed (by digest and size), plus the new "files.txt" itself, placed as
/// "&lt;name&gt;/&lt;name&gt;.zip" under the service folder, where name = resource version + "." + revision.
/// </summary>
public sealed class PatchBuilder
{
    public const int DefaultLevel = 6;

    readonly string _old, _new, _service, _password;

    public PatchBuilder(string oldFolder, string newFolder, string serviceFolder, string password)
    {
        if (string.IsNullOrEmpty(password)) throw new ToolException("the setting ZipPassWord is empty: patch archives must be protected");
        _old = oldFolder; _new = newFolder; _service = serviceFolder; _password = password;
    }

    public int Level { get; init; } = DefaultLevel;

    /// <summary>The paths the archive holds, in archive order.</summary>
    public static List<string> ChangedPaths(IEnumerable<ContentListEntry> oldList, IEnumerable<ContentListEntry> newList)
    {
        var before = oldList.ToDictionary(e => e.Path, StringComparer.Ordinal);
        var paths = newList
            .Where(e => !before.TryGetValue(e.Path, out var o) || o.Md5 != e.Md5 || o.Size != e.Size)
            .Select(e => e.Path)
            .Where(p => p != ContentList.FileName)
            .ToList();
        paths.Add(ContentList.FileName);
        return paths;
    }

    /// <summary>Writes the archive and returns its version record (file count, size and digest of the archive).</summary>
    public VersionRecord Build()
    {
        var version = VersionFileText.Read(_new);
        if (version.SvnVersion <= 0 || version.ResVersion.Length == 0)
            throw new ToolException("version.txt of " + _new + " names no revision or resource version");
        string name = version.PatchName;
        if (name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.Contains(".."))
            throw new ToolException("the patch name " + name + " cannot be a folder name");

        var newList = ContentList.Read(_new);
        foreach (var e in newList)
            if (!IsSafeRelative(e.Path)) throw new ToolException("files.txt of " + _new + " names a path outside the folder: " + e.Path);
        var paths = ChangedPaths(ContentList.Read(_old), newList);

        string archive = ArchivePath(_service, name);
        PatchArchiveWriter.Write(archive, _new, paths, _password, Level);
        return version with { FileCount = paths.Count, Size = new FileInfo(archive).Length, Md5 = FileDigest.Of(archive) };
    }

    public static string ArchivePath(string serviceFolder, string patchName) =>
        Path.Combine(serviceFolder, patchName, patchName + ".zip");

    static bool IsSafeRelative(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.Contains('\\') && !path.Contains(':')
        && path.Split('/').All(p => p is not ("" or "." or ".."));
}
