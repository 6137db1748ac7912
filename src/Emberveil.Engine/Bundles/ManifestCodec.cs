/*
 * Writes a bundle manifest as an entry count followed by each bundle's name, variant, 16 hash
 * bytes and dependency names, and reads it back in that same order. The manifest's own name comes
 * from the caller.
 */
namespace Emberveil.Engine;

/// <summary>Payload form of a bundle manifest.</summary>
internal static class ManifestCodec
{
    public static byte[] Encode(BundleManifest manifest)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            // One buffer serves all entries, because stack memory taken inside the loop would be
            // released only when the method returns.
            Span<byte> hash = stackalloc byte[16];
            w.Write(manifest.Count);
            foreach (var e in manifest.Bundles)
            {
                w.Write(e.Name);
                w.Write(e.Variant);
                e.Hash.WriteTo(hash);
                w.Write(hash);
                w.Write(e.DirectDependencies.Count);
                foreach (var d in e.DirectDependencies) w.Write(d);
            }
        }
        return ms.ToArray();
    }

    public static BundleManifest Decode(string name, BinaryReader r)
    {
        int n = PayloadLimits.Count(r.ReadInt32());
        var entries = new List<BundleManifestEntry>(n);
        for (int i = 0; i < n; i++)
        {
            string bundle = r.ReadString();
            string variant = r.ReadString();
            // ReadBytes returns a shorter array at the end of the data; FromBytes then throws
            // ArgumentException.
            var hash = Hash128.FromBytes(r.ReadBytes(16));
            int d = PayloadLimits.Count(r.ReadInt32());
            var deps = new string[d];
            for (int j = 0; j < d; j++) deps[j] = r.ReadString();
            entries.Add(new BundleManifestEntry(bundle, hash, deps, variant));
        }
        return new BundleManifest(name, entries);
    }
}
