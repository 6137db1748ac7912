using System.Collections;
using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// The plain bundle loader of the panel and object managers: bundles by name with their dependencies, kept
/// until <see cref="UnloadAssetBundle"/>, without reference counts or deferred unloading. It initialises itself
/// when created, since the launch initialises only the reference-counting bundle manager. Main thread only.
/// </summary>
public class ResourceManager : HostSingleton<ResourceManager>
{
    public const string MissingFileText = "文件不存在";
    public const string NoManifestText = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";

    public Dictionary<string, AssetBundle> bundles = new(StringComparer.Ordinal);
    public BundleManifest? manifest;
    public AssetBundle? assetbundle;
    public AssetBundle? shared;
    public readonly List<string> m_Variants = new();
    // bundles whose dependencies are being loaded: a dependency cycle loads each bundle once, not forever
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public override void Init() => Initialize();

    /// <summary>A fresh bundle map and, when the data folder holds "StreamingAssets", its manifest.</summary>
    public void Initialize()
    {
        if (AppConst.AssetPathMode) return;
        bundles = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        string path = DataFolders.DataPath + AssetBundleConfig.ManifestBundleName;
        if (!File.Exists(path)) return;
        try { assetbundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path), AssetBundleConfig.ManifestBundleName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugEx.LogException(e); return; }
        manifest = assetbundle?.LoadAsset<BundleManifest>(AssetBundleConfig.ManifestAssetName);
    }

    /// <summary>The loaded bundle of that name, else the file in the data folder with its dependencies first; none when missing.</summary>
    public AssetBundle? LoadAssetBundle(string? abname)
    {
        string name = BundleName(abname);
        if (bundles.TryGetValue(name, out var loaded)) return loaded;
        string path = DataFolders.DataPath + name;
        if (!InsideDataFolder(path) || !File.Exists(path))
        {
            DebugEx.LogError(MissingFileText + path);
            return null;
        }
        if (!_loading.Add(name)) return null; // reached again through its own dependencies
        try
        {
            LoadDependencies(name);
            if (bundles.TryGetValue(name, out loaded)) return loaded;
            var bundle = AssetBundleEncryption.LoadBundleFile(path, name);
            if (bundle != null) bundles[name] = bundle;
            return bundle;
        }
        finally { _loading.Remove(name); }
    }

    /// <summary>Loads every dependency the manifest lists, each under its preferred variant.</summary>
    public void LoadDependencies(string name)
    {
        if (manifest == null)
        {
            DebugEx.LogError(NoManifestText);
            return;
        }
        foreach (var dependency in manifest.GetAllDependencies(name))
            LoadAssetBundle(RemapVariantName(dependency));
    }

    /// <summary>
    /// The variant of <paramref name="name"/>'s base name whose variant stands earliest in <see cref="m_Variants"/>;
    /// <paramref name="name"/> itself when it has no variants or none of them is listed.
    /// </summary>
    public string RemapVariantName(string name)
    {
        var variants = manifest?.GetAllAssetBundlesWithVariant() ?? Array.Empty<string>();
        if (Array.IndexOf(variants, name) < 0) return name;
        string baseName = name.Split('.')[0];
        int best = int.MaxValue;
        string chosen = name;
        foreach (var candidate in variants)
        {
            var parts = candidate.Split('.');
            if (parts[0] != baseName || parts.Length < 2) continue;
            int rank = m_Variants.IndexOf(parts[1]);
            if (rank >= 0 && rank < best) { best = rank; chosen = candidate; }
        }
        return chosen;
    }

    /// <summary>The asset of the bundle; in the development environment an object template comes from its project file.</summary>
    public T? LoadAsset<T>(string? abname, string? assetname) where T : Asset
    {
        if (string.IsNullOrEmpty(assetname)) return null;
        if (AppConst.AssetPathMode) return EditorAssetFiles.Load(EditorAssetFiles.FindTemplate(BundleName(abname), assetname)) as T;
        return LoadAssetBundle(abname)?.LoadAsset<T>(assetname);
    }

    /// <summary>The named assets that exist, in request order; handed to <paramref name="func"/> when given.</summary>
    public Asset[] LoadPrefab(string? abName, string[]? assetNames, LuaCallback? func)
    {
        var bundle = LoadAssetBundle(abName);
        var result = new List<Asset>();
        if (bundle != null && assetNames != null)
            foreach (var assetName in assetNames)
                if (assetName != null && bundle.LoadAsset(assetName) is { } asset) result.Add(asset);
        var array = result.ToArray();
        if (func != null && func.IsValid) func.Invoke(new object?[] { array });
        return array;
    }

    /// <summary>Drops the bundle and everything taken from it.</summary>
    public void UnloadAssetBundle(string? abname)
    {
        string name = BundleName(abname);
        if (!bundles.Remove(name, out var bundle)) return;
        bundle.Unload(true);
    }

    /// <summary>The shader asset from the loaded bundle "shader/&lt;name&gt;.emberveil", or none.</summary>
    public ShaderDescription? GetShader(string? shaderName)
    {
        if (string.IsNullOrEmpty(shaderName)) return null;
        return bundles.TryGetValue(AssetBundleUtility.ShaderBundleName(shaderName), out var bundle) ? bundle.LoadAsset<ShaderDescription>(shaderName) : null;
    }

    /// <summary>Loads every bundle directly in the data folder's "shader/", one per frame.</summary>
    public IEnumerator LoadAllShaders()
    {
        if (AppConst.AssetPathMode) yield break;
        string folder = DataFolders.DataPath + "shader/";
        if (!Directory.Exists(folder)) yield break;
        string prefix = DataFolders.DataPath.Replace('\\', '/');
        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string name = file.Replace('\\', '/');
            if (name.StartsWith(prefix, StringComparison.Ordinal)) name = name.Substring(prefix.Length);
            if (!name.EndsWith(AssetBundleConfig.AssetBundleSuffix, StringComparison.Ordinal)) continue;
            LoadAssetBundle(name);
            yield return null;
        }
    }

    // loading by project asset path exists only in the development environment
    public object? LoadMainAsset(string assetPath) => null;
    public TextAsset? LoadTextAsset(string assetPath) => null;
    public AudioClip? LoadAudioClipAsset(string assetPath) => null;

    public override void Dispose()
    {
        if (AppConst.AssetPathMode) return;
        shared?.Unload(true);
        shared = null;
        manifest = null;
    }

    static string BundleName(string? abname)
    {
        string name = (abname ?? "").ToLowerInvariant();
        return name.EndsWith(AssetBundleConfig.AssetBundleSuffix, StringComparison.Ordinal) ? name : name + AssetBundleConfig.AssetBundleSuffix;
    }

    /// <summary>A bundle name is a path inside the data folder; ".." or a rooted name leading out is not.</summary>
    static bool InsideDataFolder(string path)
    {
        try
        {
            string root = Path.GetFullPath(DataFolders.DataPath);
            return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }
}
