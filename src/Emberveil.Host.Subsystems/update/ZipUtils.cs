using System.Collections;
using Emberveil.Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Emberveil.Host;

/// <summary>
/// Patch archives: the resumable unpack into the data folder (one entry per frame, so the loading screen keeps
/// moving), the archive writer of the patch builder, and a synchronous unpacker.
/// </summary>
public static class ZipUtils
{
    const int CopyBufferSize = 2048;

    /// <summary>
    /// Unpacks the version's downloaded archive into the folder, one entry per frame. <paramref name="onUpdate"/>
    /// gets the files written so far after each file and the archive's declared file count at the end.
    /// </summary>
    public static IEnumerator IEUnMakeZipFile(VersionData version, string UnZipDir, string? password,
        Action<int>? onUpdate, Action<VersionData>? onComplete, Action? onError)
    {
        string archive = version.GetPatchZipLocalPath();
        if (!File.Exists(archive))
        {
            onError?.Invoke();
            yield break;
        }

        PatchArchiveReader? reader = null;
        IEnumerator<ZipEntry>? entries = null;
        bool hasEntry;
        try
        {
            reader = new PatchArchiveReader(archive, password);
            Directory.CreateDirectory(UnZipDir);
            entries = reader.Entries.GetEnumerator();
            hasEntry = entries.MoveNext();
        }
        catch (Exception e)
        {
            reader?.Dispose();
            DebugEx.LogError("IEUnMakeZipFile Exception1=" + e.Message);
            onError?.Invoke();
            yield break;
        }

        int written = 0;
        var buffer = new byte[CopyBufferSize];
        while (hasEntry)
        {
            try
            {
                WriteEntry(reader, entries.Current, UnZipDir, buffer);
                written++;
                onUpdate?.Invoke(written);
                hasEntry = entries.MoveNext();
            }
            catch (Exception e)
            {
                DebugEx.LogError("IEUnMakeZipFile Exception2=" + e.Message);
                reader.Dispose();
                onError?.Invoke();
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }

        reader.Dispose();
        onUpdate?.Invoke(version.fileCount);
        onComplete?.Invoke(version);
    }

    /// <summary>
    /// Writes the files into a new archive, entry names being the paths without the packaged content folder.
    /// Returns the bytes written before the closing directory, 0 on failure (the archive is then removed).
    /// </summary>
    public static ulong MakeZipFile(IList<string>? filenameToZip, string Zipedfiledname, int CompressionLevel,
        string? password, string? comment)
    {
        if (filenameToZip == null || filenameToZip.Count == 0) return 0;
        try
        {
            string? folder = Path.GetDirectoryName(Zipedfiledname);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var file = new FileStream(Zipedfiledname, FileMode.Create, FileAccess.Write);
            using var writer = new ZipOutputStream(file);
            if (!string.IsNullOrEmpty(password)) writer.Password = password;
            if (!string.IsNullOrEmpty(comment)) writer.SetComment(comment);
            writer.SetLevel(Math.Clamp(CompressionLevel, 0, 9));
            string contentPath = DataFolders.AppContentPath();
            foreach (string path in filenameToZip)
            {
                byte[] bytes = File.ReadAllBytes(path);
                string name = string.IsNullOrEmpty(contentPath) ? path : path.Replace(contentPath, "");
                // entries are always relative: a leading separator or drive would make readers refuse them
                var entry = new ZipEntry(ZipEntry.CleanName(name.Replace('\\', '/')))
                {
                    DateTime = DateTime.Now,
                    Size = bytes.Length,
                };
                writer.PutNextEntry(entry);
                writer.Write(bytes, 0, bytes.Length);
                writer.CloseEntry();
            }
            ulong count = (ulong)file.Position;
            writer.Finish();
            return count;
        }
        catch (Exception e)
        {
            try { if (File.Exists(Zipedfiledname)) File.Delete(Zipedfiledname); }
            catch (IOException) { }
            DebugEx.LogWarning(e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Unpacks a whole archive into <paramref name="UnZipDir"/> at once. Returns "" on success, else the reason.
    /// </summary>
    public static string UnMakeZipFile(string zipfilename, string UnZipDir, string? password)
    {
        if (!File.Exists(zipfilename)) return "待解压文件路径不存在!";
        try
        {
            using var reader = new PatchArchiveReader(zipfilename, password);
            Directory.CreateDirectory(UnZipDir);
            var buffer = new byte[CopyBufferSize];
            foreach (var entry in reader.Entries)
            {
                if (entry.IsDirectory)
                {
                    string? dir = ZipEntryTarget.Resolve(UnZipDir, entry.Name.TrimEnd('/'));
                    if (dir == null) throw new IOException("entry outside the target folder: " + entry.Name);
                    Directory.CreateDirectory(dir);
                    continue;
                }
                WriteEntry(reader, entry, UnZipDir, buffer);
            }
            return "";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>Free space the data folder's disk keeps after an entry is written: a full disk breaks more than the unpack.</summary>
    public static long FreeSpaceMargin => Math.Max(0, AppConst.UnzipFreeSpaceMarginMiB) * 1024L * 1024L;

    static void EnsureRoomFor(string unZipDir, ZipEntry entry)
    {
        long free;
        try { free = new DriveInfo(Path.GetFullPath(unZipDir)).AvailableFreeSpace; }
        // a file system that cannot say how much is free is not a reason to refuse
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return; }
        if (free - Math.Max(0, entry.Size) < FreeSpaceMargin)
            throw new IOException("disk full: " + entry.Name + " (" + entry.Size + " bytes) would leave less than " + FreeSpaceMargin + " bytes free");
    }

    static void WriteEntry(PatchArchiveReader reader, ZipEntry entry, string unZipDir, byte[] buffer)
    {
        string target = ZipEntryTarget.Resolve(unZipDir, entry.Name)
            ?? throw new IOException("entry outside the target folder: " + entry.Name);
        if (entry.Name.EndsWith('/') || entry.Name.EndsWith('\\'))
            throw new IOException("a folder entry cannot be opened as a file: " + entry.Name);
        string folder = ZipEntryTarget.FolderPart(entry.Name);
        if (folder.Length > 0) Directory.CreateDirectory(ZipEntryTarget.FolderWithSeparator(unZipDir) + folder);

        // written beside the target and moved over it once whole and checked, so a failing entry never leaves
        // a broken file where the installed one was
        EnsureRoomFor(unZipDir, entry);
        string temp = target + ".unzip";
        try
        {
            using (var input = reader.Open(entry))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, (int)Math.Clamp(entry.Size, 4096, 1 << 16)))
            {
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
