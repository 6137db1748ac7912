/*
 * Validates a bundle's header and asset table before any payload is touched. AssetBundle calls
 * ReadTotalLength on the header alone to learn how many bytes to read from a file, and ReadTable
 * repeats that check on the whole data before it walks the rows. Problems found on the way are
 * reported through the reason, and one bad row rejects the whole bundle.
 */
using System.Buffers.Binary;
using System.Text;

namespace Emberveil.Engine;

/// <summary>Checks and parses the container; anything that is not a whole bundle gives null and a reason.</summary>
internal static class BundleReader
{
    /// <summary>The total bundle length from a header, or -1 (with a reason) when it is not one.</summary>
    public static long ReadTotalLength(ReadOnlySpan<byte> header, out string? reason)
    {
        reason = null;
        if (header.Length < BundleFormat.HeaderSize || !header[..8].SequenceEqual(BundleFormat.Magic))
        {
            reason = "not an asset bundle";
            return -1;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != BundleFormat.Version)
        {
            reason = "unsupported bundle version " + version;
            return -1;
        }
        long total = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
        // A total below 24 could not even cover the header; negative values are caught here too,
        // which keeps -1 free as the failure result.
        if (total < BundleFormat.HeaderSize)
        {
            reason = "damaged bundle header";
            return -1;
        }
        return total;
    }

    public static List<BundleEntry>? ReadTable(ReadOnlyMemory<byte> data, out string? reason)
    {
        var span = data.Span;
        long total = ReadTotalLength(span, out reason);
        if (total < 0) return null;
        // Only too little data is refused; bytes after the stated total are ignored.
        if (total > data.Length) { reason = $"truncated: {data.Length} of {total} bytes"; return null; }
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        if (count is < 0 or > BundleFormat.MaxAssets) { reason = "damaged asset table"; return null; }
        // The capacity is capped because the count is still unproven: a header claiming a million
        // entries must not reserve room for them before any row is read.
        var entries = new List<BundleEntry>(Math.Min(count, 4096));
        var names = new HashSet<string>(StringComparer.Ordinal);
        int pos = BundleFormat.HeaderSize;
        for (int i = 0; i < count; i++)
        {
            if (pos + 2 > total) { reason = "damaged asset table"; return null; }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
            pos += 2;
            // Covers the name and the 17 fixed bytes after it, so the reads below stay inside the
            // bundle.
            if (pos + nameLength + 17 > total) { reason = "damaged asset table"; return null; }
            string name;
            // The strict decoder throws on invalid UTF-8 instead of putting in replacement
            // characters, which could make two different damaged names equal.
            try { name = new UTF8Encoding(false, true).GetString(span.Slice(pos, nameLength)); }
            catch (DecoderFallbackException) { reason = "damaged asset name"; return null; }
            pos += nameLength;
            var kind = (AssetKind)span[pos];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(span[(pos + 1)..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(span[(pos + 9)..]);
            pos += 17;
            // Written as a subtraction because offset + length could overflow a long. With a total
            // of 49 and a length of 5, offsets up to 44 pass.
            if (!Enum.IsDefined(kind) || offset < BundleFormat.HeaderSize || length < 0 || offset > total - length)
            {
                reason = $"damaged entry '{name}'";
                return null;
            }
            // AssetBundle builds a dictionary from these names, and a duplicate key would make
            // that throw.
            if (!names.Add(name)) { reason = $"asset '{name}' listed twice"; return null; }
            entries.Add(new BundleEntry(name, kind, offset, length));
        }
        return entries;
    }
}
