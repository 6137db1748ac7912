namespace Emberveil.Host;

/// <summary>One entry of "files.txt": a content file with its digest and size.</summary>
public sealed class ManifestData
{
    public string localPath = "";
    public string md5 = "";
    public ManiType type;
    public int size;
    /// <summary>Bytes already counted by a progress display.</summary>
    public double doneSize;

    public ManifestData() { }

    public ManifestData(string? localPath, string? md5, ManiType type, int size)
    {
        this.localPath = localPath ?? "";
        this.md5 = md5 ?? "";
        this.type = type;
        this.size = size;
    }

    /// <summary>Where the file lives once installed: the data folder + the entry's path.</summary>
    public string outPath => DataFolders.DataPath + localPath;

    /// <summary>Where the file comes from: the packaged folder or the content service, + the entry's path.</summary>
    public string sourcePath => (type == ManiType.Local ? DataFolders.AppContentPath() : AppConst.WebUrl) + localPath;

    /// <summary>
    /// Reads one "files.txt" line (path|md5|size). Null for an empty line, a line without three fields, a size
    /// that is not a decimal number, or a path that could leave the content folders.
    /// </summary>
    public static ManifestData? Parse(string? line, ManiType type)
    {
        if (string.IsNullOrEmpty(line)) return null;
        if (line.EndsWith('\r')) line = line[..^1];
        string[] parts = line.Split('|');
        if (parts.Length != 3) return null;
        if (!int.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size))
            return null;
        if (!IsSafeRelativePath(parts[0]) || !RecordField.IsSafe(parts[0]) || !RecordField.IsSafe(parts[1])) return null;
        return new ManifestData(parts[0], parts[1], type, size);
    }

    /// <summary>The "files.txt" line of this entry.</summary>
    public string ToLine() => localPath + "|" + md5 + "|" + LenientNumber.Format(size);

    /// <summary>A relative "/"-separated path without "." or ".." parts, drive letters or a leading separator.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        if (path.StartsWith('/')) return false;
        foreach (string part in path.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    public static bool operator ==(ManifestData? a, ManifestData? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a.md5 == b.md5 && a.size == b.size;
    }

    public static bool operator !=(ManifestData? a, ManifestData? b) => !(a == b);

    public override bool Equals(object? obj) => obj is ManifestData other && this == other;

    public override int GetHashCode() => HashCode.Combine(md5, size);

    public override string ToString() => ToLine();
}
