namespace Emberveil.Host;

/// <summary>One record of the asset-to-bundle mapping file.</summary>
public class ResourcesMapItem
{
    public string assetbundleName = "";
    public string assetName = "";
}
