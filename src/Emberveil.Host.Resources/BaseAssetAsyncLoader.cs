namespace Emberveil.Host;

/// <summary>An asset load in progress; <see cref="Asset"/> is set once done (none if it failed).</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public object? Asset { get; protected set; }

    public override void Dispose() { Asset = null; }
}
