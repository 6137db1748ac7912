using System.Globalization;

namespace Emberveil.Content;

/// <summary>
/// "version.txt" of a packaged content folder: six key|value lines (AppVersion, SvnVersion, ResVersion,
/// FileCount, Size, Md5), each ended by CR LF, because players that read packaged files through requests split
/// the text on exactly that sequence.
/// </summary>
public static class VersionFileText
{
    public const string FileName = "version.txt";

    public static string Format(VersionRecord v) => string.Concat(new[]
    {
        "AppVersion|" + v.AppVersion.ToString(CultureInfo.InvariantCulture),
        "SvnVersion|" + v.SvnVersion.ToString(CultureInfo.InvariantCulture),
        "ResVersion|" + v.ResVersion,
        "FileCount|" + v.FileCount.ToString(CultureInfo.InvariantCulture),
        "Size|" + v.Size.ToString(CultureInfo.InvariantCulture),
        "Md5|" + v.Md5,
    }.Select(l => l + "\r\n"));

    public static void Write(string folder, VersionRecord v) =>
        File.WriteAllText(Path.Combine(folder, FileName), Format(v));

    /// <summary>Reads by key; any line end; unknown keys ignored.</summary>
    public static VersionRecord Read(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) throw new ToolException("no " + FileName + " in " + folder);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(path))
        {
            var parts = line.Split('|');
            if (parts.Length == 2) values[parts[0]] = parts[1];
        }
        string Get(string key) => values.GetValueOrDefault(key, "");
        return new VersionRecord(VersionRecord.ToInt(Get("AppVersion")), VersionRecord.ToInt(Get("SvnVersion")), Get("ResVersion"),
            VersionRecord.ToInt(Get("FileCount")), VersionRecord.ToLong(Get("Size")), Get("Md5"));
    }
}
