using Emberveil.Engine;

namespace Emberveil.Host;

// synchronous and asynchronous bundle loads, resident bundles and releases
public partial class AssetBundleManager
{
    /// <summary>Loads a bundle and its dependencies now; none when its file is missing or unreadable.</summary>
    public AssetBundle? LoadAssetBundle(string assetBundleName)
    {
        if (AppConst.AssetPathMode || string.IsNullOrEmpty(assetBundleName)) return null;
        assetBundleName = assetBundleName.ToLowerInvariant();
        AddAssetBundleRefCount(assetBundleName);
        AddAssetBundleDependenciesRefCount(assetBundleName);
        BundleLedger.LoadedNow(assetBundleName, Dependencies(assetBundleName));
        foreach (var dep in Dependencies(assetBundleName))
            if (!IsAssetBundleLoaded(dep)) LoadBundleFileNow(dep);
        if (!IsAssetBundleLoaded(assetBundleName)) LoadBundleFileNow(assetBundleName);
        return GetAssetBundleFromCache(assetBundleName);
    }

    /// <summary>
    /// A read of the bundle already in flight is completed and used; only without one is the file read
    /// here, so a bundle is never read twice.
    /// </summary>
    void LoadBundleFileNow(string assetBundleName)
    {
        StopLoadingWebRequester(assetBundleName);
        if (IsAssetBundleLoaded(assetBundleName)) return;
        AddAssetBundleCache(assetBundleName, ReadBundleFile(assetBundleName));
    }

    static AssetBundle? ReadBundleFile(string assetBundleName)
    {
        if (!AssetBundleUtility.IsSafeBundleName(assetBundleName))
        {
            DebugEx.LogWarning("bundle name refused: " + assetBundleName);
            return null;
        }
        return AssetBundleEncryption.LoadBundleFile(AssetBundleUtility.GetAssetBundleFileUrl(assetBundleName), assetBundleName);
    }

    /// <summary>Starts loading a bundle and its dependencies; the loader is done when all are in (or failed).</summary>
    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetBundleName)
    {
        if (AppConst.AssetPathMode) return EditorAssetBundleAsyncLoader.Get(assetBundleName);
        AddAssetBundleRefCount(assetBundleName);
        AddAssetBundleDependenciesRefCount(assetBundleName);
        var loader = AssetBundleAsyncLoader.Get();
        var dependencies = Dependencies(assetBundleName);
        foreach (var dep in dependencies)
            if (!string.IsNullOrEmpty(dep)) CreateAssetBundleAsync(dep);
        CreateAssetBundleAsync(assetBundleName);
        loader.Init(this, assetBundleName, dependencies);
        BundleLedger.LoadedBy(loader, assetBundleName, dependencies);
        _ProsessingAssetBundleAsyncLoader.Add(loader);
        return loader;
    }

    /// <summary>Queues a read unless the bundle is loaded or a read of it exists.</summary>
    void CreateAssetBundleAsync(string assetBundleName)
    {
        if (IsAssetBundleLoaded(assetBundleName) || _WebRequesting.ContainsKey(assetBundleName)) return;
        var requester = ResourceWebRequester.Get();
        string url = AssetBundleUtility.IsSafeBundleName(assetBundleName) ? AssetBundleUtility.GetAssetBundleFileUrl(assetBundleName) : "";
        requester.Init(this, assetBundleName, url);
        _WebRequesting[assetBundleName] = requester;
        _WebRequesterQueue.Enqueue(requester);
    }

    public AssetBundle? LoadResidentAssetBundle(string assetBundleName)
    {
        if (!_AssetbundleResident.Add(assetBundleName)) return null;
        MarkResident(assetBundleName);
        return LoadAssetBundle(assetBundleName);
    }

    public BaseAssetBundleAsyncLoader? LoadResidentAssetBundleAsync(string assetBundleName)
    {
        if (!_AssetbundleResident.Add(assetBundleName)) return null;
        MarkResident(assetBundleName);
        // the reference stays after the loader is disposed, for the bundle and its dependencies alike
        BundleLedger.HeldBy("resident", assetBundleName, Dependencies(assetBundleName));
        return LoadAssetBundleAsync(assetBundleName);
    }

    // an entry made before the bundle became resident must not be swept either
    void MarkResident(string assetBundleName)
    {
        if (_AssetbundlesCaching.TryGetValue(assetBundleName, out var cache)) cache.isResident = true;
    }

    public void UnloadResidentAssetBundle(string assetBundleName)
    {
        if (!_AssetbundleResident.Remove(assetBundleName)) return;
        if (_AssetbundlesCaching.TryGetValue(assetBundleName, out var cache)) cache.isResident = false;
        UnloadAssetBundle(assetBundleName);
    }

    /// <summary>Releases one reference of the bundle and of each dependency; resident bundles ignore it.</summary>
    public void UnloadAssetBundle(string assetBundleName)
    {
        if (IsResidentAssetBundle(assetBundleName)) return;
        DecAssetBundleRefCount(assetBundleName);
        if (manifest == null) return;
        foreach (var dep in Dependencies(assetBundleName)) DecAssetBundleRefCount(dep);
    }

    /// <summary>The running or queued read of the bundle.</summary>
    public ResourceWebRequester? GetResourceWebRequester(string assetbundleName) => _WebRequesting.GetValueOrDefault(assetbundleName);

    /// <summary>Completes a running read of the bundle now (the frame loop then drops the finished requester).</summary>
    public void StopLoadingWebRequester(string assetBundleName)
    {
        if (_WebRequesting.TryGetValue(assetBundleName, out var requester) && requester.IsStarted) requester.CompleteNow();
    }
}
