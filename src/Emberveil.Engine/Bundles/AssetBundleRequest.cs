namespace Emberveil.Engine;

/// <summary>An asset being loaded from a bundle; done at the start of the next frame.</summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    volatile bool _done;

    public bool IsDone => _done;
    public float Progress => _done ? 1f : 0f;

    /// <summary>The asset, or null when the bundle lacks it; null until done.</summary>
    public Asset? Asset { get; private set; }

    internal void Complete(Asset? asset)
    {
        Asset = asset;
        _done = true;
    }
}
