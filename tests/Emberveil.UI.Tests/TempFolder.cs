/*
 * Gives a test its own uniquely named folder, creates subfolders as files are written, and removes
 * the whole tree on disposal.
 */
namespace Emberveil.UI.Tests;

/// <summary>A folder under the temp dir, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ui-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // A file still held open may block the delete; that `IOException` leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
