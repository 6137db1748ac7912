using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// One catalogue entry: the island's id and name, its template file and its mask file, both paths inside the
/// project folder. The mask is read from its file whenever it is used, so a reset after a save gives the saved mask.
/// </summary>
public sealed class MapIslandItem
{
    public int m_IslandId { get; set; }
    public string m_IslandName { get; set; } = "";
    /// <summary>The island's object template file, e.g. "Assets/Emberveil/Island/Prefabs/Emberhold.template.json".</summary>
    public string m_IslandPrefab { get; set; } = "";
    /// <summary>The island's mask file, e.g. "Assets/Emberveil/Island/Emberhold.bytes".</summary>
    public string m_IslandText { get; set; } = "";

    /// <summary>The mask file's bytes; throws <see cref="IOException"/> naming the file when it cannot be read.</summary>
    public byte[] ReadMaskBytes(string projectFolder) => File.ReadAllBytes(ProjectFile(projectFolder, m_IslandText, "mask"));

    /// <summary>The island's template, with its mesh read from the model file it names.</summary>
    public ObjectTemplate LoadTemplate(string projectFolder) =>
        IslandTemplateComponents.Load(projectFolder, ProjectFile(projectFolder, m_IslandPrefab, "template"));

    /// <summary>The template's name: its file name without the template suffix.</summary>
    public string TemplateName
    {
        get
        {
            var file = Path.GetFileName(m_IslandPrefab.Replace('\\', '/'));
            return file.EndsWith(TemplateJson.FileSuffix, StringComparison.OrdinalIgnoreCase) ? file[..^TemplateJson.FileSuffix.Length] : Path.GetFileNameWithoutExtension(file);
        }
    }

    /// <summary>The catalogue entry never follows a save; kept for callers that ask.</summary>
    public void UpdateTextAsset() { }

    /// <summary>A catalogue path inside the project folder; one leading elsewhere is refused.</summary>
    internal static string ProjectFile(string projectFolder, string relative, string what) =>
        ZipEntryTarget.Resolve(projectFolder, relative)
        ?? throw new IOException($"{what} path '{relative}' does not lie inside the project folder");
}
