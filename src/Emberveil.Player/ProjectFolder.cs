namespace Emberveil.Player;

/// <summary>The project folder (the one holding Assets/) of the editor mode and the UI preview.</summary>
public static class ProjectFolder
{
    /// <summary>The given folder, else the first "content" folder with Assets/ above the executable or the working folder.</summary>
    public static string Find(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Assets"))) return candidate;
            }
        return Path.GetFullPath("content");
    }
}
