using System.Globalization;

namespace Emberveil.Content;

/// <summary>One line of "files.txt": path|md5|size, the path relative to the content folder with "/" separators.</summary>
public sealed record ContentListEntry(string Path, string Md5, long Size)
{
    public string ToLine() => Path + "|" + Md5 + "|" + Size.ToString(CultureInfo.InvariantCulture);

    /// <summary>Null for an empty or malformed line.</summary>
    public static ContentListEntry? Parse(string line)
    {
        line = line.TrimEnd('\r');
        if (line.Length == 0) return null;
        var parts = line.Split('|');
        if (parts.Length != 3) return null;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long size)) return null;
        return new ContentListEntry(parts[0], parts[1], size);
    }
}
