using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// The folders downloaded scripts may touch: the data folder to read and write, the packaged content to read (in
/// the development environment's asset path mode also the project's content folder, which a build packages).
/// The script state's own <c>io</c> and <c>os</c> and the host's file helpers the scripts call answer from this
/// one list, so no helper is a way around the sandbox.
/// </summary>
public static class ScriptFolders
{
    public static void Grant(ScriptFileAccess access)
    {
        access.AddWritable(DataFolders.DataPath);
        // an address inside an archive (Android's "jar:") is no folder a script could open
        string content = DataFolders.AppContentPath();
        if (Path.IsPathRooted(content) && !content.Contains("://")) access.AddReadOnly(content);
        // there the scripts and their UI come straight from the project, as a build's packaged content would
        if (AppConst.AssetPathMode) access.AddReadOnly(EditorAssetFiles.Root);
    }

    /// <summary>The full path a script may read, or null: for the calls that answer a refused path as a missing one.</summary>
    public static string? ReadableOrNone(string? path)
    {
        var access = new ScriptFileAccess();
        Grant(access);
        return access.Resolve(path, write: false, out _);
    }

    /// <summary>The full path a script may read, or an <see cref="UnauthorizedAccessException"/> naming why not.</summary>
    public static string Readable(string? path)
    {
        var access = new ScriptFileAccess();
        Grant(access);
        return access.Resolve(path, write: false, out string error) ?? throw new UnauthorizedAccessException(error + ": " + path);
    }
}
