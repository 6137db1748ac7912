namespace Emberveil.Engine;

/// <summary>
/// The manifest asset of the manifest bundle: every bundle with its direct dependencies, 128-bit content hash
/// and variant. Unknown names give empty answers, never an exception.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The asset name under which the content tools store the manifest.</summary>
    public const string DefaultAssetName = "AssetBundleManifest";

    readonly List<BundleManifestEntry> _entries;
    readonly Dictionary<string, BundleManifestEntry> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);

    public BundleManifest(string name, IEnumerable<BundleManifestEntry> entries) : base(name)
    {
        _entries = new List<BundleManifestEntry>();
        foreach (var e in entries)
        {
            if (_byName.ContainsKey(e.Name)) continue; // the first listing wins
            _byName[e.Name] = e;
            _entries.Add(e);
        }
    }

    public IReadOnlyList<BundleManifestEntry> Bundles => _entries;

    public int Count => _entries.Count;

    public bool Contains(string bundleName) => _byName.ContainsKey(bundleName);

    public BundleManifestEntry? GetEntry(string bundleName) => _byName.GetValueOrDefault(bundleName);

    public string[] GetAllAssetBundles() => _entries.Select(e => e.Name).ToArray();

    public string[] GetAllAssetBundlesWithVariant() => _entries.Where(e => e.Variant.Length > 0).Select(e => e.Name).ToArray();

    public string[] GetDirectDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var e) ? e.DirectDependencies.ToArray() : Array.Empty<string>();

    public Hash128 GetAssetBundleHash(string bundleName) =>
        _byName.TryGetValue(bundleName, out var e) ? e.Hash : Hash128.Zero;

    /// <summary>
    /// Direct and indirect dependencies, each once, nearest first (breadth first in listed order);
    /// the bundle itself is never among them, even inside a dependency cycle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (_allDependencies.TryGetValue(bundleName, out var known)) return (string[])known.Clone();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var result = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(bundleName);
        while (queue.Count > 0)
        {
            if (!_byName.TryGetValue(queue.Dequeue(), out var e)) continue;
            foreach (var dep in e.DirectDependencies)
                if (seen.Add(dep)) { result.Add(dep); queue.Enqueue(dep); }
        }
        var all = result.ToArray();
        _allDependencies[bundleName] = all;
        return (string[])all.Clone();
    }
}
