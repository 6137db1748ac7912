/*
 * Waits for one asset without blocking: the asset counts as ready once Update has seen its bundle
 * loader finish. Init either completes the loader at once with a cached asset or arms it with a
 * bundle loader to poll. Instances are pooled, so each use runs Get, Init, Update until IsDone,
 * then Dispose, after which the caller must drop its reference.
 */
namespace Emberveil.Host;

/// <summary>Loads one asset: waits for its bundle loader, then takes the asset into the manager's cache.</summary>
public class AssetAsyncLoader : BaseAssetAsyncLoader
{
    static readonly LoaderPool<AssetAsyncLoader> Pool = new(n => new AssetAsyncLoader { _sequence = n });

    public string _assetName = "";
    public int _sequence;
    public bool _isOver;
    public bool _isForceStop;
    public BaseAssetBundleAsyncLoader? _assetBundleLoader;
    AssetBundleManager? _manager;

    public static AssetAsyncLoader Get() => Pool.Get();

    public static void Recycle(AssetAsyncLoader loader) => Pool.Recycle(loader);

    /// <summary>Done at once with an asset that was already cached.</summary>
    public void Init(AssetBundleManager manager, string assetName, object? asset)
    {
        _manager = manager;
        _assetName = assetName;
        Asset = asset;
        _assetBundleLoader = null;
        _isOver = true;
        _isForceStop = false;
    }

    /// <summary>Waiting for the bundle loader.</summary>
    public void Init(AssetBundleManager manager, string assetName, BaseAssetBundleAsyncLoader loader)
    {
        _manager = manager;
        _assetName = assetName;
        Asset = null;
        _assetBundleLoader = loader;
        _isOver = false;
        _isForceStop = false;
    }

    public override void Update()
    {
        if (_isOver || _manager == null || _assetBundleLoader == null) return;
        if (!_assetBundleLoader.IsDone()) return;
        // Set before the load, so a load that throws is not tried again by the next Update.
        _isOver = true;
        _manager.LoadAssetToAssetsCache(_assetBundleLoader.AssetbundleName, _assetName);
        Asset = _manager.GetAssetCache(_assetName);
        // Disposal may hand the bundle loader back to a pool for reuse, so its name is read
        // beforehand and the reference dropped right after.
        _assetBundleLoader.Dispose();
        _assetBundleLoader = null;
    }

    public override bool IsDone() => _isOver;

    public override bool IsForceStop() => _isForceStop;

    public override void Stop()
    {
        _isOver = true;
        _isForceStop = true;
        _assetBundleLoader?.Stop();
    }

    public override void Dispose()
    {
        base.Dispose();
        _assetBundleLoader = null;
        _manager?.ForgetLoader(this);
        _manager = null;
        Recycle(this);
    }
}
