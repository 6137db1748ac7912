namespace Emberveil.Host;

/// <summary>Asset path mode: an asset read straight from the project folder; always done.</summary>
public class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    static readonly LoaderPool<EditorAssetAsyncLoader> Pool = new(_ => new EditorAssetAsyncLoader());

    public static EditorAssetAsyncLoader Get(object? asset)
    {
        var loader = Pool.Get();
        loader.Asset = asset;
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
