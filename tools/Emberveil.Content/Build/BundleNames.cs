namespace Emberveil.Content;

/// <summary>
/// How content folders become bundle names: lower-case relative paths ending in ".emberveil", a folder name
/// losing its blanks and turning "." into "_" (so "Main Menu" gives "mainmenu").
/// </summary>
public static class BundleNames
{
    public const string Suffix = ".emberveil";
    /// <summary>The script bundle of the files directly in the Lua folder.</summary>
    public const string LuaRootBundle = "lua/lua" + Suffix;
    /// <summary>The bundle manifest, a bundle itself, directly in the content folder.</summary>
    public const string Manifest = "StreamingAssets";

    public static string Part(string folderName) =>
        folderName.Replace(" ", "").Replace("\t", "").Replace('.', '_').ToLowerInvariant();

    /// <summary>"lua/" + folder + suffix for a first-level folder of the Lua folder.</summary>
    public static string Lua(string topFolder) => "lua/" + Part(topFolder) + Suffix;

    /// <summary>The bundle of the object templates in one folder of Prefabs/.</summary>
    public static string Prefab(string folder) => Part(folder) + Suffix;

    public static string Shader(string group) => "shader/" + Part(group) + Suffix;

    /// <summary>The description half of a UI package: its description files.</summary>
    public static string UiDescription(string package) => "ui/" + Part(package) + "_fui" + Suffix;

    /// <summary>The resource half of a UI package that has images.</summary>
    public static string UiAtlas(string package) => "ui/" + Part(package) + "_atlas" + Suffix;

    /// <summary>The islands' walkability masks.</summary>
    public const string IslandMasks = "island/island" + Suffix;

    /// <summary>The resource half of a UI package without images, or the files of a UI folder that is no package.</summary>
    public static string UiPack(string folder) => "ui/" + Part(folder) + "_ui_pack" + Suffix;
}
