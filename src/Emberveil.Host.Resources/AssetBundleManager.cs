using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Loads bundles by name with their dependencies, counts references, caches assets by name and unloads a
/// bundle one second of game clock after its last release. At most ten bundle files are read at once.
/// Main thread only; updated once per frame.
/// </summary>
public partial class AssetBundleManager : HostSingleton<AssetBundleManager>
{
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 10;

    public Manifest? manifest;
    public readonly HashSet<string> _AssetbundleResident = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetBundleCache> _AssetbundlesCaching = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> _AssetsCaching = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> _AssetsPathMapping = new(StringComparer.Ordinal);
    public readonly Queue<ResourceWebRequester> _WebRequesterQueue = new();
    public readonly List<ResourceWebRequester> _ProsessingWebRequester = new();
    public readonly Dictionary<string, ResourceWebRequester> _WebRequesting = new(StringComparer.Ordinal);
    public readonly List<BaseAssetBundleAsyncLoader> _ProsessingAssetBundleAsyncLoader = new();
    public readonly List<BaseAssetAsyncLoader> _ProsessingAssetAsyncLoader = new();
    public readonly List<string> _RemoveAssetBundleCacheList = new();
    public readonly List<string> _RemoveAssetCacheList = new();
    public bool isShaderLoadFinish = true;

    static readonly string[] NoDependencies = Array.Empty<string>();

    /// <summary>Loads the manifest bundle "StreamingAssets" from the data folder, if there is one.</summary>
    public void Initialize()
    {
        if (AppConst.AssetPathMode) return;
        string path = DataFolders.DataPath + AssetBundleConfig.ManifestBundleName;
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugEx.LogWarning("manifest bundle not readable: " + e.Message);
            return;
        }
        var bundle = AssetBundle.LoadFromMemory(bytes, AssetBundleConfig.ManifestBundleName);
        if (bundle == null)
        {
            DebugEx.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        var loaded = bundle.LoadAsset<BundleManifest>(AssetBundleConfig.ManifestAssetName);
        if (loaded == null) DebugEx.LogWarning("manifest bundle has no " + AssetBundleConfig.ManifestAssetName);
        manifest = new Manifest(loaded);
        bundle.Unload(false);
    }

    protected override void OnFrame() => Update();

    /// <summary>One frame of work: finished reads, new reads, loaders, then the unload sweep.</summary>
    public void Update()
    {
        UpdateRequesters();
        StartQueuedRequesters();
        UpdateLoaders(_ProsessingAssetBundleAsyncLoader);
        UpdateLoaders(_ProsessingAssetAsyncLoader);
        UnloadSweep();
    }

    // a loader's update may dispose others and shrink the list under the loop
    static void UpdateLoaders<T>(List<T> loaders) where T : ResourceAsyncOperation
    {
        for (int i = loaders.Count - 1; i >= 0; i--)
        {
            if (i >= loaders.Count) continue;
            var loader = loaders[i];
            loader.Update();
            if (loader.IsDone()) loaders.Remove(loader);
        }
    }

    void UpdateRequesters()
    {
        for (int i = _ProsessingWebRequester.Count - 1; i >= 0; i--)
        {
            var requester = _ProsessingWebRequester[i];
            requester.Update();
            if (!requester.IsDone()) continue;
            _ProsessingWebRequester.RemoveAt(i);
            _WebRequesting.Remove(requester.AssetbundleName);
            requester.Dispose();
        }
    }

    void StartQueuedRequesters()
    {
        while (_ProsessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && _WebRequesterQueue.Count > 0)
        {
            var requester = _WebRequesterQueue.Dequeue();
            requester.Start();
            _ProsessingWebRequester.Add(requester);
        }
    }

    void UnloadSweep()
    {
        _RemoveAssetBundleCacheList.Clear();
        float now = GameClock.Time;
        foreach (var (name, cache) in _AssetbundlesCaching)
        {
            if (cache.isResident || cache.refCount > 0 || cache.lastDecRefTime == 0) continue;
            // a read still in flight is left to finish; the next sweep takes the bundle
            if (_WebRequesting.ContainsKey(name)) continue;
            if (now - cache.lastDecRefTime + 1e-4f >= AssetBundleConfig.RemoveAssetBundleCycle) _RemoveAssetBundleCacheList.Add(name);
        }
        for (int i = _RemoveAssetBundleCacheList.Count - 1; i >= 0; i--)
        {
            string name = _RemoveAssetBundleCacheList[i];
            RemoveAssetByAssetBundleName(name);
            var bundle = _AssetbundlesCaching[name].assetsBundle;
            _AssetbundlesCaching.Remove(name);
            bundle?.Unload(true);
        }
    }

    /// <summary>Any read, bundle loader or asset loader still being processed.</summary>
    public bool IsProsessRunning =>
        _ProsessingWebRequester.Count > 0 || _WebRequesterQueue.Count > 0
        || _ProsessingAssetBundleAsyncLoader.Count > 0 || _ProsessingAssetAsyncLoader.Count > 0;

    /// <summary>The manifest's dependencies of a bundle; none without a manifest.</summary>
    string[] Dependencies(string assetBundleName) => manifest?.GetAllDependencies(assetBundleName) ?? NoDependencies;

    internal void ForgetLoader(BaseAssetBundleAsyncLoader loader) => _ProsessingAssetBundleAsyncLoader.Remove(loader);

    internal void ForgetLoader(BaseAssetAsyncLoader loader) => _ProsessingAssetAsyncLoader.Remove(loader);
}
