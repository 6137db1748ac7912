namespace Emberveil.Host;

/// <summary>
/// The key|value format of "version.txt" and "localversion.txt": six lines AppVersion, SvnVersion, ResVersion,
/// FileCount, Size, Md5.
/// </summary>
public static class VersionFile
{
    public static readonly string[] Keys = { "AppVersion", "SvnVersion", "ResVersion", "FileCount", "Size", "Md5" };

    /// <summary>Reads by key: lines that are not exactly key|value are skipped, unknown keys ignored.</summary>
    public static VersionData ParseByKey(IEnumerable<string> lines)
    {
        var v = new VersionData();
        foreach (string raw in lines)
        {
            string line = raw.TrimEnd('\r', '\n');
            string[] parts = line.Split('|');
            if (parts.Length != 2) continue;
            switch (parts[0])
            {
                case "AppVersion": v.appVersionCode = LenientNumber.ToInt(parts[1]); break;
                case "SvnVersion": v.svnVersionCode = LenientNumber.ToInt(parts[1]); break;
                case "ResVersion": v.resVersionName = parts[1]; break;
                case "FileCount": v.fileCount = LenientNumber.ToInt(parts[1]); break;
                case "Size": v.size = LenientNumber.ToULong(parts[1]); break;
                case "Md5": v.md5 = parts[1]; break;
            }
        }
        return v;
    }

    /// <summary>Reads by position: exactly six lines, each value after the first "|"; otherwise null.</summary>
    public static VersionData? ParseByPosition(IReadOnlyList<string> lines)
    {
        if (lines.Count != 6) return null;
        var values = new string[6];
        for (int i = 0; i < 6; i++)
        {
            string line = lines[i].TrimEnd('\r', '\n');
            int bar = line.IndexOf('|');
            values[i] = bar < 0 ? "" : line[(bar + 1)..];
        }
        return new VersionData(values[0], values[1], values[2], values[3], values[4], values[5]);
    }

    /// <summary>The six lines in their written order, without line ends.</summary>
    public static string[] Format(VersionData v) => new[]
    {
        "AppVersion|" + LenientNumber.Format(v.appVersionCode),
        "SvnVersion|" + LenientNumber.Format(v.svnVersionCode),
        "ResVersion|" + v.resVersionName,
        "FileCount|" + LenientNumber.Format(v.fileCount),
        "Size|" + LenientNumber.Format(v.size),
        "Md5|" + v.md5,
    };
}
