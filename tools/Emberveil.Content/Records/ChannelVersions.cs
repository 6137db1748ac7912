using System.Text.Json;

namespace Emberveil.Content;

/// <summary>
/// "channel-versions.json" in the content service's root: the JSON array of channel entries the service's
/// web API answers from (the entries newer than the revision a player names), in ascending revision order.
/// </summary>
public static class ChannelVersions
{
    public const string FileName = "channel-versions.json";

    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static List<ChannelEntry> Read(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new List<ChannelEntry>();
        try
        {
            return JsonSerializer.Deserialize<List<ChannelEntry>>(File.ReadAllText(path), Options) ?? new List<ChannelEntry>();
        }
        catch (JsonException e)
        {
            throw new ToolException(path + " is not a JSON array of channel entries: " + e.Message);
        }
    }

    /// <summary>Updates the entries of a rebuilt archive, if any, so their size and digest stay true.</summary>
    public static void RefreshIfListed(string folder, VersionRecord version)
    {
        if (!File.Exists(Path.Combine(folder, FileName))) return;
        var entries = Read(folder);
        var listed = entries.Where(e => e.SvnVersion == version.SvnVersion && e.ResVersion == version.ResVersion).ToList();
        if (listed.Count == 0) return;
        foreach (var e in listed)
        {
            e.FileCount = version.FileCount;
            e.Size = version.Size;
            e.FileMd5 = version.Md5;
        }
        Save(folder, entries);
    }

    static void Save(string folder, List<ChannelEntry> entries) =>
        File.WriteAllText(Path.Combine(folder, FileName), JsonSerializer.Serialize(entries, Options));

    /// <summary>Adds the entry in revision order; an entry of the same revision and name is replaced.</summary>
    public static void Add(string folder, ChannelEntry entry)
    {
        var entries = Read(folder);
        entries.RemoveAll(e => e.SvnVersion == entry.SvnVersion && e.ResVersion == entry.ResVersion);
        int at = entries.FindIndex(e => e.SvnVersion > entry.SvnVersion);
        entries.Insert(at < 0 ? entries.Count : at, entry);
        Save(folder, entries);
    }
}
