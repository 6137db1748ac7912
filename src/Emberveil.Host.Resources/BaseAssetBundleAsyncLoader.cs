using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>A bundle load in progress: the bundle's name and, once done, the bundle (none if it failed).</summary>
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string AssetbundleName { get; protected set; } = "";
    public AssetBundle? Assetbundle { get; protected set; }

    public override void Dispose()
    {
        AssetbundleName = "";
        Assetbundle = null;
    }
}
