using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Bundle paths: the persistent (downloaded) and packaged folders, and project path to bundle name.</summary>
public static class AssetBundleUtility
{
    const string PackagePrefix = "Assets/" + AssetBundleConfig.AssetsFolderName + "/";

    public static string GetPersistentDataPath(string? p = null) => Join(PathUtils.AppPersistentDataPath, p);

    public static string GetStreamingAssetsDataPath(string? p = null) => Join(PathUtils.AppStreamingAssetsPath, p);

    public static string GetStreamingAssetsFilePath(string? p = null) =>
        Join(Join(PathUtils.AppStreamingAssetsPath, AssetBundleConfig.AssetBundlesFolderName), p);

    public static string GetPersistentFilePath(string? p = null) => "file://" + GetPersistentDataPath(p);

    public static bool CheckPersistentFileExsits(string? p) => File.Exists(GetPersistentDataPath(p)) || Directory.Exists(GetPersistentDataPath(p));

    /// <summary>The bundle holding a shader: "Unlit" and "Unlit.emberveil" give "shader/unlit.emberveil".</summary>
    public static string ShaderBundleName(string shaderName)
    {
        string file = shaderName.EndsWith(AssetBundleConfig.AssetBundleSuffix, StringComparison.Ordinal) ? shaderName : shaderName + AssetBundleConfig.AssetBundleSuffix;
        return ("shader/" + file).ToLowerInvariant();
    }

    /// <summary>The bundle of that name in the packaged content, its name header skipped; none when it cannot be read.</summary>
    public static AssetBundle? LoadPackagedBundle(string bundleName) =>
        AssetBundleEncryption.LoadBundleFile(DataFolders.AppContentPath() + bundleName, bundleName);

    /// <summary>The downloaded copy when there is one, else the packaged one.</summary>
    public static string GetAssetBundleFileUrl(string assetBundleName)
    {
        string persistent = GetPersistentDataPath(assetBundleName);
        return File.Exists(persistent) ? persistent : GetStreamingAssetsDataPath(assetBundleName);
    }

    /// <summary>"Assets/Emberveil/UI/Main Menu.bytes" → "ui/mainmenu_bytes.emberveil"; null for empty input.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (assetPath.StartsWith("Assets/", StringComparison.Ordinal)) assetPath = AssetsPathToPackagePath(assetPath);
        return (assetPath.Replace(" ", "").Replace(".", "_") + AssetBundleConfig.AssetBundleSuffix).ToLowerInvariant();
    }

    public static string AssetsPathToPackagePath(string path)
    {
        if (path.StartsWith(PackagePrefix, StringComparison.Ordinal)) return path.Substring(PackagePrefix.Length);
        DebugEx.LogError("Asset path is not a package path!");
        return path;
    }

    public static string PackagePathToAssetsPath(string path) => PackagePrefix + path;

    public static bool IsPackagePath(string path) => path.StartsWith(PackagePrefix, StringComparison.Ordinal);

    /// <summary>
    /// A bundle name is a relative path inside the content folders; names that are rooted or climb out with
    /// ".." (they may come from downloaded scripts) are refused.
    /// </summary>
    public static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    static string Join(string folder, string? p)
    {
        if (string.IsNullOrEmpty(p)) return folder;
        return folder.Length == 0 ? p : folder.TrimEnd('/', '\\') + "/" + p;
    }
}
