using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>The editor's road to a UI package: straight from the project folder, in asset path mode only.</summary>
public static class UiPackageUtil
{
    /// <summary>The project folder holding Assets/ (the application data path is its Assets folder).</summary>
    public static string ProjectRoot => Path.GetDirectoryName(Application.DataPath.TrimEnd('/', '\\')) ?? ".";

    /// <summary>Adds the package whose folder is at that project path ("Assets/Emberveil/UI/Emoji").</summary>
    public static UiPackage? AddProjectPackage(string projectPath) => UiPackage.AddPackage(Path.Combine(ProjectRoot, projectPath));

    /// <summary>
    /// Adds the package at a project path ("Assets/Emberveil/UI/Emoji", its "package.json", or the folder's path
    /// followed by the package name); none in a device build or when nothing is there.
    /// </summary>
    public static UiPackage? AddPackageFromPath(string? descFilePat)
    {
        if (!AppConst.AssetPathMode || string.IsNullOrEmpty(descFilePat)) return null;
        string project = ProjectRoot;
        string path = Path.GetFullPath(Path.Combine(project, descFilePat));
        // project paths only: a sibling folder whose name starts with the project's is outside it
        string inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(project)) + Path.DirectorySeparatorChar;
        if (!(path + Path.DirectorySeparatorChar).StartsWith(inside, StringComparison.Ordinal)) return null;
        foreach (var folder in new[] { path, Path.GetDirectoryName(path) ?? path })
            if (File.Exists(Path.Combine(folder, UiPackage.DescriptionFile)))
                return UiPackage.AddPackage(folder);
        return null;
    }
}
