namespace Emberveil.Content;

/// <summary>
/// "versions.txt" of the content service: one version per line in ascending revision order, because the
/// players walk the list in file order.
/// </summary>
public static class VersionList
{
    public const string FileName = "versions.txt";

    /// <summary>Adds the version in revision order; a line of the same revision and name is replaced.</summary>
    public static void Add(string folder, VersionRecord version)
    {
        string path = Path.Combine(folder, FileName);
        var records = File.Exists(path)
            ? File.ReadAllLines(path).Select(VersionRecord.ParseLine).OfType<VersionRecord>().ToList()
            : new List<VersionRecord>();
        records.RemoveAll(r => r.SvnVersion == version.SvnVersion && r.ResVersion == version.ResVersion);
        int at = records.FindIndex(r => r.SvnVersion > version.SvnVersion);
        records.Insert(at < 0 ? records.Count : at, version);
        File.WriteAllText(path, string.Concat(records.Select(r => r.ToLine() + "\n")));
    }

    /// <summary>Updates the line of a rebuilt archive, if the list has one, so its size and digest stay true.</summary>
    public static void RefreshIfListed(string folder, VersionRecord version)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return;
        var lines = File.ReadAllLines(path);
        bool changed = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var r = VersionRecord.ParseLine(lines[i]);
            if (r == null || r.SvnVersion != version.SvnVersion || r.ResVersion != version.ResVersion) continue;
            lines[i] = (r with { FileCount = version.FileCount, Size = version.Size, Md5 = version.Md5 }).ToLine();
            changed = true;
        }
        if (changed) File.WriteAllText(path, string.Concat(lines.Select(l => l + "\n")));
    }
}
