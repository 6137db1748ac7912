namespace Emberveil.Host.Tests.Launch;

/// <summary>The folder holding Emberveil.sln, found from the test binaries or, when they are built elsewhere, from this source file.</summary>
static class Checkout
{
    public static string Root { get; } = Find();

    static string Find([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Emberveil.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("checkout not found above " + AppContext.BaseDirectory);
    }
}
