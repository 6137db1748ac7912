namespace Emberveil.Engine;

/// <summary>A single "bytes=first-last" range of a request, resolved against a body length.</summary>
internal readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// Parses the header value; null when absent or not a single byte range (then the whole body is sent).
    /// Sets unsatisfiable when the range lies past the end.
    /// </summary>
    public static ByteRange? Parse(string? header, long length, out bool unsatisfiable)
    {
        unsatisfiable = false;
        if (string.IsNullOrWhiteSpace(header)) return null;
        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var bounds = text[6..].Trim();
        if (bounds.Contains(',')) return null;
        int dash = bounds.IndexOf('-');
        if (dash < 0) return null;
        var a = bounds[..dash].Trim();
        var b = bounds[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            // suffix form: the last n bytes
            if (!long.TryParse(b, out long n) || n <= 0) { unsatisfiable = n == 0 && b.Length > 0; return null; }
            if (length == 0) { unsatisfiable = true; return null; }
            return new ByteRange(Math.Max(0, length - n), length - 1);
        }
        if (!long.TryParse(a, out long first) || first < 0) return null;
        long last = length - 1;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, out last) || last < first) return null;
            last = Math.Min(last, length - 1);
        }
        if (first >= length) { unsatisfiable = true; return null; }
        return new ByteRange(first, last);
    }

    /// <summary>The first byte a "bytes=first-..." header asks for; 0 when absent, not a byte range or the suffix form.</summary>
    public static long RequestedFirst(string? header)
    {
        var text = header?.Trim();
        if (text == null || !text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return 0;
        var first = text[6..].Split('-')[0].Trim();
        return long.TryParse(first, out long start) ? start : 0;
    }
}
