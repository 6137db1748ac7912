namespace Emberveil.Host;

/// <summary>What the map editor is doing: nothing yet, islands imported, one picked, its mask being painted.</summary>
public enum eNumMapEditorMode
{
    None = 0,
    ImportIsland = 1,
    SelectIsland = 2,
    MaskMode = 3,
}
