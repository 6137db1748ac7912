/*
 * Gives each map editor test its own temporary project folder, filled from the checkout's content,
 * so that tests can damage masks or rewrite the catalogue without touching the samples. Derived
 * tests pass Project to the code under test, and Dispose deletes the folder.
 */
using Emberveil.Host.Tests.Launch;

namespace Emberveil.Host.Tests.MapEditor;

/// <summary>A headless engine and a project folder holding a copy of the sample islands, their masks and the catalogue.</summary>
public abstract class MapEditorBed : HostTestBase
{
    protected readonly string Project = Directory.CreateTempSubdirectory("map-editor-").FullName;

    protected MapEditorBed()
    {
        foreach (var folder in new[] { "Assets/MapEditor", "Assets/Emberveil/Island" })
            Copy(Path.Combine(Checkout.Root, "content", folder), Path.Combine(Project, folder));
    }

    protected string CataloguePath => Path.Combine(Project, PathTools._MapEditor_AssetFilePath);

    /// <summary>
    /// Every read calls Load again, so an edited entry has to be kept in a variable and passed to
    /// WriteCatalogue, which replaces the whole catalogue.
    /// </summary>
    protected MapIslandAsset Catalogue => MapIslandAsset.Load(Project)!;

    protected string MaskPath(string island) => Path.Combine(Project, PathTools._MapEditor_MaskFilePath, island + ".bytes");

    protected void WriteCatalogue(params MapIslandItem[] entries) =>
        File.WriteAllText(CataloguePath, new MapIslandAsset { m_IslandAssets = entries }.ToJson());

    static void Copy(string from, string to)
    {
        // File.Copy does not create folders, so the target has to exist first.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public override void Dispose()
    {
        // The base teardown runs while the project files still exist.
        base.Dispose();
        Directory.Delete(Project, true);
    }
}
