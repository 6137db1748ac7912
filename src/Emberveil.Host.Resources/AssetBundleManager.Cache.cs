using Emberveil.Engine;

namespace Emberveil.Host;

// bundle cache entries, reference counts, the asset cache and the asset-to-bundle record
public partial class AssetBundleManager
{
    public bool IsResidentAssetBundle(string assetBundleName) => _AssetbundleResident.Contains(assetBundleName);

    public AssetBundleCache? GetAssetBundleCache(string assetBundleName) => _AssetbundlesCaching.GetValueOrDefault(assetBundleName);

    public AssetBundle? GetAssetBundleFromCache(string assetBundleName) => GetAssetBundleCache(assetBundleName)?.assetsBundle;

    public bool IsAssetBundleLoaded(string assetBundleName) => GetAssetBundleFromCache(assetBundleName) != null;

    public void AddAssetBundleCache(string assetBundleName, AssetBundle? assetBundle)
    {
        if (_AssetbundlesCaching.TryGetValue(assetBundleName, out var cache))
        {
            cache.assetsBundle = assetBundle;
            return;
        }
        _AssetbundlesCaching[assetBundleName] = new AssetBundleCache
        {
            assetsBundle = assetBundle, refCount = 1, lastDecRefTime = Now(), isResident = IsResidentAssetBundle(assetBundleName),
        };
    }

    /// <summary>A finished read: stored in its entry; an entry removed meanwhile means nobody wants the bundle.</summary>
    internal void StoreReadBundle(string assetBundleName, AssetBundle bundle)
    {
        if (_AssetbundlesCaching.TryGetValue(assetBundleName, out var cache)) cache.assetsBundle = bundle;
        else bundle.Unload(true);
    }

    public void RemoveAssetBundleCache(string assetBundleName) => _AssetbundlesCaching.Remove(assetBundleName);

    public int GetAssetBundleRefCount(string assetBundleName) =>
        _AssetbundlesCaching.TryGetValue(assetBundleName, out var cache) ? cache.refCount : -1;

    public void AddAssetBundleRefCount(string assetBundleName)
    {
        if (_AssetbundlesCaching.TryGetValue(assetBundleName, out var cache))
        {
            cache.refCount++;
            return;
        }
        _AssetbundlesCaching[assetBundleName] = new AssetBundleCache
        {
            assetsBundle = null, refCount = 1, lastDecRefTime = 0, isResident = IsResidentAssetBundle(assetBundleName),
        };
    }

    public void AddAssetBundleDependenciesRefCount(string assetBundleName)
    {
        foreach (var dep in Dependencies(assetBundleName)) AddAssetBundleRefCount(dep);
    }

    public void DecAssetBundleRefCount(string assetBundleName)
    {
        if (!_AssetbundlesCaching.TryGetValue(assetBundleName, out var cache))
        {
            DebugEx.LogError("[AssetBundleFramework] DecAssetBundleRefCount not find name=" + assetBundleName);
            return;
        }
        cache.refCount--;
        cache.lastDecRefTime = Now();
        if (cache.refCount < 0) DebugEx.LogError("[AssetBundleFramework] DecAssetBundleRefCount count < 0, name=" + assetBundleName);
    }

    // 0 means "never released", so a release on the very first frame is stamped just after 0
    static float Now() => Math.Max(GameClock.Time, float.Epsilon);

    public void AddAssetsPathMapping(string assetName, string assetBundleName) => _AssetsPathMapping.TryAdd(assetName, assetBundleName);

    public string GetAssetBundleNameFromMapping(string assetName) => _AssetsPathMapping.GetValueOrDefault(assetName, "");

    public object? GetAssetCache(string assetName) => _AssetsCaching.GetValueOrDefault(assetName);

    public bool IsAssetLoaded(string assetName) => _AssetsCaching.TryGetValue(assetName, out var asset) && asset != null;

    /// <summary>Takes an asset out of a loaded bundle into the cache, unless it is cached already.</summary>
    public void LoadAssetToAssetsCache(string assetbundleName, string assetName)
    {
        if (AppConst.AssetPathMode || IsAssetLoaded(assetName)) return;
        var bundle = GetAssetBundleFromCache(assetbundleName);
        var asset = bundle?.LoadAsset(assetName);
        if (asset != null) _AssetsCaching[assetName] = asset;
    }

    /// <summary>Drops every cached asset recorded for the bundle; assets recorded for other bundles stay.</summary>
    public void RemoveAssetByAssetBundleName(string assetBundleName)
    {
        _RemoveAssetCacheList.Clear();
        foreach (var name in _AssetsCaching.Keys)
            if (_AssetsPathMapping.TryGetValue(name, out var bundle) && bundle == assetBundleName) _RemoveAssetCacheList.Add(name);
        foreach (var name in _RemoveAssetCacheList) _AssetsCaching.Remove(name);
    }

    /// <summary>Releases one reference taken through an asset load.</summary>
    public void DecAssetsRefCount(string assetsName)
    {
        if (!_AssetsCaching.ContainsKey(assetsName))
        {
            DebugEx.LogWarning("[AssetBundleFramework] DecAssetsRefCount not find assetcache name=" + assetsName);
            return;
        }
        string bundle = GetAssetBundleNameFromMapping(assetsName);
        if (bundle.Length == 0) return;
        DecAssetBundleRefCount(bundle);
        if (manifest == null) return;
        foreach (var dep in Dependencies(bundle)) DecAssetBundleRefCount(dep);
    }
}
