namespace Emberveil.Host;

/// <summary>Naming and location constants of the bundle system, fixed at build time.</summary>
public static class AssetBundleConfig
{
    public const string AssetBundlesFolderName = "emberveil";
    public const string AssetBundleSuffix = ".emberveil";
    public const string AssetsFolderName = "Emberveil";
    public const string ChannelFolderName = "Channel";
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";

    /// <summary>Seconds an unreferenced bundle waits before it is unloaded.</summary>
    public const int RemoveAssetBundleCycle = 1;

    /// <summary>The file name of the manifest bundle in the data folder.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>The asset name of the manifest inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";
}
