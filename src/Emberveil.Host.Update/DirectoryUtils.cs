namespace Emberveil.Host;

/// <summary>Listing helpers: a folder gives its files, anything else gives itself.</summary>
public static class DirectoryUtils
{
    public static bool IsDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            return (File.GetAttributes(path) & FileAttributes.Directory) != 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        catch (ArgumentException) { return false; }
        catch (NotSupportedException) { return false; }
    }

    /// <summary>The files directly inside a folder (subfolders not searched), or a one-element list of the path.</summary>
    public static List<string> GetFiles(string path) => GetFiles(path, "*");

    public static List<string> GetFiles(string path, string pattern)
    {
        if (!IsDirectory(path)) return new List<string> { path };
        try
        {
            var files = Directory.GetFiles(path, string.IsNullOrEmpty(pattern) ? "*" : pattern, SearchOption.TopDirectoryOnly);
            Array.Sort(files, StringComparer.Ordinal);
            return files.ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DebugEx.LogException(e);
            return new List<string>();
        }
    }
}
