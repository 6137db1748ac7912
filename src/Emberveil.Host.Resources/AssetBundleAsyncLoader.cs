/*
 * Tracks a bundle and its dependencies as a list of names still awaited, which each Update
 * shortens by asking the manager about every one. The loader starts no reads itself. Being done
 * means that nothing is awaited any more, not that the bundle exists: Assetbundle can still be
 * null. Instances are pooled, so Init resets the state and Dispose ends the use.
 */
namespace Emberveil.Host;

/// <summary>Waits until a bundle and all its dependencies are loaded (or their reads ended without one).</summary>
public class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    static readonly LoaderPool<AssetBundleAsyncLoader> Pool = new(n => new AssetBundleAsyncLoader { _sequence = n });

    public int _sequence;
    public readonly List<string> _waitingList = new();
    public bool _isOver;
    public bool _isForceStop;
    AssetBundleManager? _manager;

    public static AssetBundleAsyncLoader Get() => Pool.Get();

    public static void Recycle(AssetBundleAsyncLoader loader) => Pool.Recycle(loader);

    public void Init(AssetBundleManager manager, string assetbundleName, string[] dependances)
    {
        _manager = manager;
        _waitingList.Clear();
        _isOver = false;
        _isForceStop = false;
        AssetbundleName = assetbundleName;
        Assetbundle = manager.GetAssetBundleFromCache(assetbundleName);
        if (!manager.IsAssetBundleLoaded(assetbundleName)) _waitingList.Add(assetbundleName);
        // Dependencies join unchecked; with two already loaded, the list holds both until the
        // first Update removes them and finishes.
        _waitingList.AddRange(dependances);
    }

    public override void Update()
    {
        if (_isOver || _manager == null) return;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _waitingList.Count - 1; i >= 0; i--)
        {
            string name = _waitingList[i];
            // a read that ended without a bundle (missing or damaged file) also ends the wait
            if (!_manager.IsAssetBundleLoaded(name) && _manager.GetResourceWebRequester(name) != null) continue;
            _waitingList.RemoveAt(i);
            if (name == AssetbundleName) Assetbundle = _manager.GetAssetBundleFromCache(name);
        }
        // Also finishes a list that Init left empty, so even then one Update is needed.
        if (_waitingList.Count == 0) _isOver = true;
    }

    public override bool IsDone() => _isOver;

    public override bool IsForceStop() => _isForceStop;

    public override void Stop()
    {
        _waitingList.Clear();
        _isForceStop = true;
        _isOver = true;
    }

    public override void Dispose()
    {
        _waitingList.Clear();
        BundleLedger.Disposed(this);
        _manager?.ForgetLoader(this);
        _manager = null;
        base.Dispose();
        Recycle(this);
    }
}
