namespace Emberveil.Host;

/// <summary>Asset path mode: there are no bundle files, so a bundle load holds only the name; always done.</summary>
public class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    static readonly LoaderPool<EditorAssetBundleAsyncLoader> Pool = new(_ => new EditorAssetBundleAsyncLoader());

    public static EditorAssetBundleAsyncLoader Get(string assetbundleName)
    {
        var loader = Pool.Get();
        loader.AssetbundleName = assetbundleName;
        return loader;
    }

    public override void Update() { }
    public override bool IsDone() => true;
    public override void Stop() { }
    public override bool IsForceStop() => false;

    public override void Dispose()
    {
        base.Dispose();
        Pool.Recycle(this);
    }
}
