using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The build's bundle manifest; without one every answer is empty and bundles load alone.</summary>
public class Manifest
{
    static readonly string[] Empty = Array.Empty<string>();

    public Manifest(BundleManifest? manifest = null) { this.manifest = manifest; }

    public BundleManifest? manifest { get; private set; }

    public byte[]? manifestBytes { get; private set; }

    public int Length => manifest?.Count ?? 0;

    public void SaveBytes(byte[] bytes) => manifestBytes = bytes;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? Empty;

    /// <summary>
    /// Walks the dependencies level by level, appending each level to <paramref name="list"/> (a bundle
    /// reached twice is listed twice); a cycle is walked once around, not forever.
    /// </summary>
    public string[] GetAllDependencies(string assetbundleName, List<string> list)
    {
        Walk(assetbundleName, list, new HashSet<string>(StringComparer.Ordinal));
        return list.ToArray();
    }

    void Walk(string name, List<string> list, HashSet<string> path)
    {
        if (!path.Add(name)) return;
        var direct = GetDirectDependencies(name);
        list.AddRange(direct);
        foreach (var dep in direct) Walk(dep, list, path);
        path.Remove(name);
    }

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? Empty;

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? Empty;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? Empty;

    public Hash128 GetAssetBundleHash(string assetbundleName) => manifest?.GetAssetBundleHash(assetbundleName) ?? Hash128.Zero;

    /// <summary>Bundles of <paramref name="other"/> that this manifest lacks or whose hash differs, in its order.</summary>
    public List<string> CompareTo(Manifest other)
    {
        var changed = new List<string>();
        if (other.manifest == null) return changed;
        foreach (var name in other.GetAllAssetBundleNames())
        {
            if (manifest == null || !manifest.Contains(name) || GetAssetBundleHash(name) != other.GetAssetBundleHash(name))
                changed.Add(name);
        }
        return changed;
    }
}
