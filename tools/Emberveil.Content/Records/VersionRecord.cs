using System.Globalization;

namespace Emberveil.Content;

/// <summary>A content version: application code, revision, resource name, file count, archive size, archive MD5.</summary>
public sealed record VersionRecord(int AppVersion, int SvnVersion, string ResVersion, int FileCount, long Size, string Md5)
{
    /// <summary>The patch archive's name: resource name + "." + revision.</summary>
    public string PatchName => ResVersion + "." + SvnVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>The six fields joined by "|", as a line of "versions.txt".</summary>
    public string ToLine() => string.Join("|", I(AppVersion), I(SvnVersion), ResVersion, I(FileCount),
        Size.ToString(CultureInfo.InvariantCulture), Md5);

    /// <summary>Null for a line without exactly six fields.</summary>
    public static VersionRecord? ParseLine(string line)
    {
        var parts = line.TrimEnd('\r').Split('|');
        if (parts.Length != 6) return null;
        return new VersionRecord(ToInt(parts[0]), ToInt(parts[1]), parts[2], ToInt(parts[3]), ToLong(parts[4]), parts[5]);
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    internal static int ToInt(string s) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    internal static long ToLong(string s) => long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
}
