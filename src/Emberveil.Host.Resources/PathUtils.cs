using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The two content folders as the bundle utilities see them, and separator conversions.</summary>
public static class PathUtils
{
    static string _AppStreamingAssetPath = "";
    static string _AppPersistentDataPath = "";

    // computed once per engine run; a new boot (tests, a reloaded player) starts fresh
    static PathUtils() { Engine.Engine.Resetting += () => { _AppStreamingAssetPath = ""; _AppPersistentDataPath = ""; }; }

    /// <summary>The packaged content path as the engine reports it, without a trailing "/".</summary>
    public static string AppStreamingAssetsPath
    {
        get
        {
            if (_AppStreamingAssetPath.Length == 0)
                _AppStreamingAssetPath = FormatToGamePath(Application.StreamingAssetsPath).TrimEnd('/');
            return _AppStreamingAssetPath;
        }
    }

    /// <summary>
    /// On phones the persistent data path joined with "emberveil" (no trailing "/"); elsewhere the data folder
    /// (with its trailing "/"). Join names to it with a path join.
    /// </summary>
    public static string AppPersistentDataPath
    {
        get
        {
            if (_AppPersistentDataPath.Length == 0)
                _AppPersistentDataPath = Application.IsMobile
                    ? FormatToGamePath(Application.PersistentDataPath).TrimEnd('/') + "/emberveil"
                    : DataFolders.DataPath;
            return _AppPersistentDataPath;
        }
    }

    /// <summary>An address prefix for file requests of packaged or installed content.</summary>
    public static string GetRelativePath()
    {
        if (Application.IsEditor)
            return "file://" + FormatToGamePath(Directory.GetCurrentDirectory()) + "/Assets/StreamingAssets/";
        if (Application.IsMobile)
            return "file:///" + AppPersistentDataPath;
        return "file://" + AppStreamingAssetsPath + "/";
    }

    public static string FormatToGamePath(string? path) => (path ?? "").Replace('\\', '/');

    public static string FormatToSysFilePath(string? path) => (path ?? "").Replace('/', '\\');
}
