namespace Emberveil.Host;

/// <summary>
/// The optional asset-to-bundle mapping file ("AssetsMap.bytes"): one "bundle,asset" record per line.
/// </summary>
public class AssetsPathMapping
{
    readonly Dictionary<string, ResourcesMapItem> _byAsset = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> _assetsOfBundle = new(StringComparer.Ordinal);

    /// <summary>The mapping file's own project path.</summary>
    public static string AssetsMapAssetPath => AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);

    /// <summary>The bundle that holds the mapping file.</summary>
    public static string AssetsMapBundleName => AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetsMapAssetPath)!;

    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            DebugEx.LogError("ResourceNameMap empty!!");
            return;
        }
        foreach (var line in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            var splitArr = line.Split(AssetBundleConfig.CommonMapPattren);
            if (splitArr.Length < 2)
            {
                DebugEx.LogError("splitArr length < 2 : " + line);
                continue;
            }
            var item = new ResourcesMapItem { assetbundleName = splitArr[0], assetName = splitArr[1] };
            if (!_byAsset.TryAdd(item.assetName, item))
            {
                // an asset belongs to one bundle: the file is wrong, the first record stands
                DebugEx.LogError("AssetsMap repeats asset name: " + item.assetName);
                continue;
            }
            if (!_assetsOfBundle.TryGetValue(item.assetbundleName, out var names))
                _assetsOfBundle[item.assetbundleName] = names = new List<string>();
            // asset names are unique here, so a bundle's list never repeats one
            names.Add(item.assetName);
        }
    }

    /// <summary>The bundle and asset names recorded for an asset; false when it is not mapped.</summary>
    public bool MapAssetPath(string assetPath, out string assetbundleName, out string assetName)
    {
        if (_byAsset.TryGetValue(assetPath, out var item))
        {
            assetbundleName = item.assetbundleName;
            assetName = item.assetName;
            return true;
        }
        assetbundleName = "";
        assetName = "";
        return false;
    }

    public List<string> GetAllAssetNames(string assetbundleName) =>
        _assetsOfBundle.TryGetValue(assetbundleName, out var names) ? new List<string>(names) : new List<string>();

    public string GetAssetBundleName(string assetName) => _byAsset.TryGetValue(assetName, out var item) ? item.assetbundleName : "";
}
