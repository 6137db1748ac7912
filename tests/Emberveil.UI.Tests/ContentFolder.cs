using System.Runtime.CompilerServices;

namespace Emberveil.UI.Tests;

/// <summary>Finds the checkout's content folder from the test binaries or, when they are built elsewhere, from this source file.</summary>
internal static class ContentFolder
{
    public static string Ui { get; } = Find();

    static string Find([CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "Assets", "Emberveil", "UI");
                if (Directory.Exists(candidate)) return candidate;
            }
        throw new DirectoryNotFoundException("content/Assets/Emberveil/UI not found above " + AppContext.BaseDirectory);
    }
}
