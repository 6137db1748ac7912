using System.Text.Json;

namespace Emberveil.Host;

/// <summary>The island catalogue: "Assets/MapEditor/MapIsland.asset", a JSON object with the array "m_IslandAssets".</summary>
public sealed class MapIslandAsset
{
    static readonly JsonSerializerOptions Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true };

    public MapIslandItem[] m_IslandAssets { get; set; } = Array.Empty<MapIslandItem>();

    /// <summary>The first entry of that name, or null.</summary>
    public MapIslandItem? GetIslandItem(string name) => m_IslandAssets.FirstOrDefault(e => e.m_IslandName == name);

    /// <summary>Only looks the entry up: the catalogue is never rewritten by the editor.</summary>
    public MapIslandItem? UpdateAsset(string name) => GetIslandItem(name);

    /// <summary>The catalogue of the project folder, or null with the reason logged.</summary>
    public static MapIslandAsset? Load(string projectFolder)
    {
        string path = Path.Combine(projectFolder, PathTools._MapEditor_AssetFilePath);
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            DebugEx.LogError($"island catalogue {path}: {e.Message}");
            return null;
        }
    }

    public static MapIslandAsset Parse(string json)
    {
        var asset = JsonSerializer.Deserialize<MapIslandAsset>(json, Json) ?? throw new InvalidDataException("the catalogue is empty");
        if (asset.m_IslandAssets == null) throw new InvalidDataException("the catalogue has no m_IslandAssets list");
        foreach (var e in asset.m_IslandAssets)
            if (e?.m_IslandName == null || e.m_IslandPrefab == null || e.m_IslandText == null)
                throw new InvalidDataException("a catalogue entry lacks its name, template or mask");
        return asset;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
