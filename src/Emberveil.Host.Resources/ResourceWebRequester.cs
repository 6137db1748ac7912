using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>One asynchronous bundle file read, queued and started by the manager (at most ten at a time).</summary>
public class ResourceWebRequester : ResourceAsyncOperation
{
    static readonly LoaderPool<ResourceWebRequester> Pool = new(n => new ResourceWebRequester { _sequence = n });

    public AssetBundle? assetbundle;
    public int _sequence;
    public AssetBundleCreateRequest? _assetBundleCreateRequest;
    public bool _isOver;
    public bool _isForceStop;
    AssetBundleManager? _manager;

    public string AssetbundleName { get; private set; } = "";

    /// <summary>The file path read.</summary>
    public string URL { get; private set; } = "";

    public static ResourceWebRequester Get() => Pool.Get();

    public static void Recycle(ResourceWebRequester requester) => Pool.Recycle(requester);

    internal void Init(AssetBundleManager manager, string assetbundleName, string url)
    {
        _manager = manager;
        AssetbundleName = assetbundleName;
        URL = url;
        assetbundle = null;
        _assetBundleCreateRequest = null;
        _isOver = false;
        _isForceStop = false;
    }

    /// <summary>True once its file read began (or it finished because the bundle was already there).</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Starts the read at the header offset, or finishes at once when the bundle got loaded meanwhile or the
    /// read was stopped while it waited its turn.
    /// </summary>
    public void Start()
    {
        IsStarted = true;
        var cached = _manager?.GetAssetBundleFromCache(AssetbundleName);
        if (cached != null || _isForceStop)
        {
            assetbundle = cached;
            _isOver = true;
            return;
        }
        _assetBundleCreateRequest = AssetBundle.LoadFromFileAsync(URL, AssetBundleEncryption.GetHeadOffset(AssetbundleName));
    }

    public override void Update()
    {
        if (_isOver || !IsStarted) return;
        if (_isForceStop || _assetBundleCreateRequest == null || _assetBundleCreateRequest.IsDone) Complete(forced: false);
    }

    /// <summary>Finishes now, waiting for the read if it is still going.</summary>
    internal void CompleteNow() { if (!_isOver) Complete(forced: true); }

    void Complete(bool forced)
    {
        var read = _assetBundleCreateRequest?.Bundle;
        var cached = _manager?.GetAssetBundleFromCache(AssetbundleName);
        if (cached != null && read != null && !ReferenceEquals(cached, read))
        {
            // the bundle arrived by another road meanwhile: keep that one, drop the duplicate
            read.Unload(true);
            read = null;
        }
        assetbundle = read ?? cached;
        if (assetbundle != null) _manager?.StoreReadBundle(AssetbundleName, assetbundle);
        _assetBundleCreateRequest = null;
        _isOver = true;
        if (forced && assetbundle == null) DebugEx.LogError("AssetBundleLoadCompleted assetbundle is null");
    }

    public override bool IsDone() => _isOver;

    public override bool IsForceStop() => _isForceStop;

    /// <summary>Marks it stopped: the pending read is waited for and dropped.</summary>
    public override void Stop()
    {
        _isForceStop = true;
        var read = _assetBundleCreateRequest?.Bundle;
        if (read != null && !ReferenceEquals(read, _manager?.GetAssetBundleFromCache(AssetbundleName))) read.Unload(true);
        _assetBundleCreateRequest = null;
        assetbundle = null;
    }

    public override void Dispose()
    {
        assetbundle = null;
        _assetBundleCreateRequest = null;
        _manager = null;
        IsStarted = false;
        Recycle(this);
    }
}
