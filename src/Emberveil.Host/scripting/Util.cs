using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Small stateless operations for the scripts and the host: folders, conversions, time, files, device facts
/// and the one road into the scripts. Every public static member is visible to the scripts.
/// </summary>
public static partial class Util
{
    /// <summary>The application folder name: the lower-cased application name.</summary>
    public static readonly string AppFolderName = AppConst.AppName.ToLowerInvariant();

    /// <summary>The writable content root, ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            string n = AppFolderName;
            var platform = Application.Platform;
            // every desktop player keeps its data under the user's data home (a "c:/" root only exists on Windows)
            if (Application.IsMobile || Application.IsDesktopPlayer)
                return Application.PersistentDataPath + "/" + n + "/";
            if (platform == RuntimePlatform.WindowsEditor && OperatingSystem.IsWindows())
                return "c:/" + n + "/";
            // the development environment: beside the project's data folder
            string dataPath = Application.DataPath.Replace('\\', '/');
            int slash = dataPath.LastIndexOf('/');
            return (slash >= 0 ? dataPath.Substring(0, slash + 1) : "") + n + "/";
        }
    }

    /// <summary>Where the packaged read-only content lives.</summary>
    public static string AppContentPath()
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.Android: return "jar:file://" + Application.DataPath + "!/assets/";
            case RuntimePlatform.IPhonePlayer: return Application.DataPath + "/Raw/";
            // the engine knows the packaged content folder; on a build it is the data path's StreamingAssets
            default: return Application.StreamingAssetsPath.Replace('\\', '/').TrimEnd('/') + "/";
        }
    }

    /// <summary>The address prefix of the packaged content for web requests.</summary>
    public static string GetRelativePath()
    {
        // the project's Assets folder is the working folder's "Assets" in the development environment
        if (Application.IsEditor)
            return "file://" + Application.DataPath.Replace('\\', '/').TrimEnd('/') + "/StreamingAssets/";
        // an absolute data folder already starts with "/": keep exactly three slashes
        if (Application.IsMobile) return "file:///" + DataPath.TrimStart('/');
        return "file://" + Application.StreamingAssetsPath.Replace('\\', '/').TrimEnd('/') + "/";
    }

    /// <summary>True when the build plans its updates through the channel web API (configuration "UpdateVariant").</summary>
    public static bool IsCNChannel() =>
        !string.Equals(ConfigCatalogue.UpdateVariant.Value.Trim(), "plain", StringComparison.OrdinalIgnoreCase);
}
