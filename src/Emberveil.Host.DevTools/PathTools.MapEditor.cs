namespace Emberveil.Host;

/// <summary>The map editor's two folders, relative to the project folder (the one holding Assets/).</summary>
public static partial class PathTools
{
    /// <summary>The island catalogue.</summary>
    public const string _MapEditor_AssetFilePath = "Assets/MapEditor/MapIsland.asset";

    /// <summary>Where island masks are saved, as "&lt;island name&gt;.bytes".</summary>
    public const string _MapEditor_MaskFilePath = "Assets/Emberveil/Island/";
}
