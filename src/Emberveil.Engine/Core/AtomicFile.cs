namespace Emberveil.Engine;

/// <summary>
/// Writes a file whole or not at all: the content goes to a temporary file beside it, which is then
/// renamed over the target, so a crash leaves either the old file or the new one, never a torn one.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write in progress uses; one left behind by a crash is never the file.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// Creates the folder, lets <paramref name="write"/> fill the temporary file and renames it over
    /// <paramref name="path"/>; with <paramref name="flushToDisk"/> the bytes reach the disk before the rename.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool flushToDisk = false)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = TemporaryPath(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(stream);
            if (flushToDisk) stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) =>
        Write(path, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(text)));
}
