using System.Collections;
using System.Diagnostics;
using Emberveil.Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Emberveil.Host;

/// <summary>
/// Patch archives: the resumable unpack into the data folder (on worker threads or spread over frames, so the
/// loading screen keeps moving), the archive writer of the patch builder, and a synchronous unpacker.
/// </summary>
public static partial class ZipUtils
{
    /// <summary>
    /// Unpacks the version's downloaded archive into the folder: on the <c>UnpackThreads</c> workers, or with
    /// none on the frame, each frame for the time the <c>UnpackFrameBudgetMs</c> setting allows.
    /// <paramref name="onUpdate"/> gets the files written so far after each file and the archive's declared file
    /// count at the end.
    /// </summary>
    public static IEnumerator IEUnMakeZipFile(VersionData version, string UnZipDir, string? password,
        Action<int>? onUpdate, Action<VersionData>? onComplete, Action? onError) =>
        AppConst.UnpackThreads > 0
            ? IEUnMakeZipFileOnWorkers(version, UnZipDir, password, AppConst.UnpackThreads, onUpdate, onComplete, onError)
            : IEUnMakeZipFile(version, UnZipDir, password, AppConst.UnpackFrameBudgetMs, onUpdate, onComplete, onError);

    /// <summary>
    /// The unpack with an explicit frame budget in milliseconds. Each frame writes entries until the budget is
    /// spent, at least one piece of one entry, and an entry too large for the budget goes on in the next frame.
    /// With 0, each frame writes exactly one whole entry.
    /// </summary>
    public static IEnumerator IEUnMakeZipFile(VersionData version, string UnZipDir, string? password, int frameBudgetMs,
        Action<int>? onUpdate, Action<VersionData>? onComplete, Action? onError)
    {
        string archive = version.GetPatchZipLocalPath();
        if (!ArchiveIsThere(archive, onError)) yield break;

        PatchUnpack? unpack = null;
        IEnumerator<ZipEntry> entries;
        bool hasEntry;
        string? refusal;
        try
        {
            var reader = new PatchArchiveReader(archive, password);
            unpack = new PatchUnpack(reader, UnZipDir);
            refusal = PatchArchiveCheck.Refusal(reader);
            if (refusal == null) Directory.CreateDirectory(UnZipDir);
            entries = unpack.Entries.GetEnumerator();
            hasEntry = refusal == null && entries.MoveNext();
        }
        catch (Exception e)
        {
            unpack?.Dispose();
            LogNotOpened(FailureCause.Of(e));
            onError?.Invoke();
            yield break;
        }

        if (refusal != null)
        {
            // refused before its first entry: nothing of the archive is in the folder
            unpack.Dispose();
            LogRefusal(archive, refusal);
            onError?.Invoke();
            yield break;
        }

        using (unpack)
        {
            int written = 0;
            bool whole = frameBudgetMs <= 0;
            while (hasEntry)
            {
                long frameStart = Stopwatch.GetTimestamp();
                bool failed = false;
                do
                {
                    try
                    {
                        if (whole) unpack.WriteWhole(entries.Current);
                        else if (!unpack.WritePiece(entries.Current)) continue;
                        written++;
                        onUpdate?.Invoke(written);
                        hasEntry = entries.MoveNext();
                    }
                    catch (Exception e)
                    {
                        LogEntryFailure(FailureCause.Of(e));
                        failed = true;
                    }
                } while (!failed && hasEntry && !whole && Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds < frameBudgetMs);
                if (failed)
                {
                    unpack.Dispose();
                    onError?.Invoke();
                    yield break;
                }
                yield return WaitForEndOfFrame.Instance;
            }
        }

        onUpdate?.Invoke(version.fileCount);
        onComplete?.Invoke(version);
    }

    static bool ArchiveIsThere(string archive, Action? onError)
    {
        if (File.Exists(archive)) return true;
        DebugEx.LogError("IEUnMakeZipFile: the archive is missing: " + archive);
        onError?.Invoke();
        return false;
    }

    static void LogNotOpened(string cause) => DebugEx.LogError("IEUnMakeZipFile Exception1=" + cause);

    static void LogRefusal(string archive, string refusal) =>
        DebugEx.LogError("IEUnMakeZipFile refused " + Path.GetFileName(archive) + ": " + refusal);

    static void LogEntryFailure(string cause) => DebugEx.LogError("IEUnMakeZipFile Exception2=" + cause);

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
            using var unpack = new PatchUnpack(new PatchArchiveReader(zipfilename, password), UnZipDir);
            Directory.CreateDirectory(UnZipDir);
            foreach (var entry in unpack.Entries)
            {
                if (entry.IsDirectory) unpack.MakeFolder(entry);
                else unpack.WriteWhole(entry);
            }
            return "";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }
}
