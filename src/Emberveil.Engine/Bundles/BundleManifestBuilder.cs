namespace Emberveil.Engine;

/// <summary>Collects the bundles of a content build into a <see cref="BundleManifest"/>.</summary>
public sealed class BundleManifestBuilder
{
    readonly List<BundleManifestEntry> _entries = new();
    readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Adds a bundle with a known hash; a bundle never lists itself as a dependency.</summary>
    public BundleManifestBuilder Add(string bundleName, Hash128 hash, IEnumerable<string>? directDependencies = null, string variant = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (!_names.Add(bundleName)) throw new ArgumentException($"bundle '{bundleName}' is already listed", nameof(bundleName));
        var deps = (directDependencies ?? Array.Empty<string>())
            .Where(d => !string.IsNullOrEmpty(d) && d != bundleName).Distinct(StringComparer.Ordinal).ToArray();
        _entries.Add(new BundleManifestEntry(bundleName, hash, deps, variant ?? ""));
        return this;
    }

    /// <summary>Adds a bundle whose hash is the MD5 of its file bytes.</summary>
    public BundleManifestBuilder AddBundle(string bundleName, ReadOnlySpan<byte> bundleBytes, IEnumerable<string>? directDependencies = null, string variant = "") =>
        Add(bundleName, Hash128.Compute(bundleBytes), directDependencies, variant);

    public BundleManifest Build(string assetName = BundleManifest.DefaultAssetName) => new(assetName, _entries);
}
