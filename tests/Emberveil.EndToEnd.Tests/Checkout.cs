namespace Emberveil.EndToEnd.Tests;

/// <summary>The checkout this test build came from (the folder holding Emberveil.sln).</summary>
public static class Checkout
{
    public static string Root { get; } = Find();

    public static string ContentRoot => Path.Combine(Root, "content");

    /// <summary>Copies a folder of the checkout (or any folder) with everything under it into <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    // from the test binaries, or from this source file when they were built in an artifacts folder elsewhere
    static string Find([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Emberveil.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the checkout (Emberveil.sln) was not found above " + AppContext.BaseDirectory);
    }
}
