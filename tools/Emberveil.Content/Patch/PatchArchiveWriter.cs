/*
 * Packs the chosen files into a password-protected zip under a temporary name, then moves it into
 * place, so a failed write leaves an earlier archive as it was.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Emberveil.Content;

/// <summary>Writes a patch archive: the zip format's password protection, entry names relative with "/".</summary>
public static class PatchArchiveWriter
{
    public static void Write(string archivePath, string sourceFolder, IEnumerable<string> relativePaths, string password, int level)
    {
        // GetFullPath gives even a bare file name a parent folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archivePath))!);
        string temp = archivePath + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipOutputStream(file))
        {
            // Must be set before the first entry is opened, or that entry would be written
            // unencrypted.
            zip.Password = password;
            zip.SetLevel(level);
            foreach (string relative in relativePaths)
            {
                byte[] bytes = File.ReadAllBytes(Path.Combine(sourceFolder, relative));
                zip.PutNextEntry(new ZipEntry(relative) { DateTime = DateTime.Now, Size = bytes.Length });
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        // Runs after both streams are closed, when the archive is complete.
        File.Move(temp, archivePath, overwrite: true);
    }
}
