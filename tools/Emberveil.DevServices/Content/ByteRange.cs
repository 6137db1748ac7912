namespace Emberveil.DevServices;

/// <summary>One byte range of a "Range: bytes=..." header, resolved against a file length.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>
    /// Parses a single range. Returns false when the header is not a single byte range (the whole file is then sent);
    /// sets <paramref name="satisfiable"/> false when it is one but lies outside the file.
    /// </summary>
    public static bool TryParse(string header, long fileLength, out ByteRange range, out bool satisfiable)
    {
        range = default;
        satisfiable = true;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var ranges = header[6..].Trim();
        if (ranges.Contains(',')) return false;
        var dash = ranges.IndexOf('-');
        if (dash < 0) return false;
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // Suffix form: the last N bytes.
            if (!long.TryParse(last, out var suffix) || suffix < 0) return false;
            if (suffix == 0 || fileLength == 0) { satisfiable = false; return true; }
            var n = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - n, n);
            return true;
        }
        if (!long.TryParse(first, out var start) || start < 0) return false;
        long end = fileLength - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, out end) || end < start) return false;
            end = Math.Min(end, fileLength - 1);
        }
        if (start >= fileLength) { satisfiable = false; return true; }
        range = new ByteRange(start, end - start + 1);
        return true;
    }
}
