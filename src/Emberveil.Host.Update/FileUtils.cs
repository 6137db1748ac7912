using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The transfer layer of the launch and the update: version files, small answers into memory with retries,
/// form posts, block downloads with resume, the batch copy of packaged files, and folder operations.
/// Every transfer is a resumable task polled once per frame; results and failures arrive only through the
/// callbacks, nothing throws to the caller.
/// </summary>
public static partial class FileUtils
{
    /// <summary>The attempt count the launch passes as retryCount.</summary>
    public const int Max_Err_Times = 5;
    /// <summary>Failures after which a file of the batch copy fails for good.</summary>
    public const int Max_Err_Count = 3;
    /// <summary>Seconds: time-out of the size probe and stall limit of every transfer.</summary>
    public const int Max_Download_Time = 7;
    /// <summary>Ranges in flight in the block download.</summary>
    public const int FileDownladBloackQueueMaxCount = 3;
    /// <summary>Size of one range.</summary>
    public const int FileDownladBloackMaxSize = 1048576;

    /// <summary>When set, a running block download closes its file and ends without any callback.</summary>
    public static bool isStop;

    static FileUtils() { Engine.Engine.Resetting += () => isStop = false; }

    public static void CheckAndCreatePath(string path)
    {
        try { if (!Directory.Exists(path)) Directory.CreateDirectory(path); }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    public static void CheckAndDelPath(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, true); }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    public static void CheckDelAndCreatePath(string path)
    {
        CheckAndDelPath(path);
        CheckAndCreatePath(path);
    }

    /// <summary>Empties the folder, creating it when missing, but keeps the entry of the given name.</summary>
    public static void ClearPathExcept(string path, string kept)
    {
        try
        {
            var folder = Directory.CreateDirectory(path);
            foreach (var entry in folder.EnumerateFileSystemInfos())
            {
                if (entry.Name == kept) continue;
                // a link is removed, never followed
                if (entry is DirectoryInfo dir && dir.LinkTarget == null) dir.Delete(true);
                else entry.Delete();
            }
        }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    public static void CheckAndDelFile(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    /// <summary>A request's failure: no complete answer, or an error status from the server.</summary>
    internal static bool IsTransferError(WebRequest request) => request.IsNetworkError || request.IsHttpError;

    /// <summary>Adds a cache-defeating parameter, also to an address that already has a query.</summary>
    internal static string WithParameter(string url, string name, long value) =>
        url + (url.Contains('?') ? "&" : "?") + name + "=" + value;

    /// <summary>
    /// Copies a packaged file: on Android through a request (packaged files are inside the package), elsewhere
    /// as a file copy over the target. No failure callback; the caller checks the target.
    /// </summary>
    public static IEnumerator CopyFileAsync(string from, string to)
    {
        if (Application.Platform == RuntimePlatform.Android)
        {
            var request = WebRequest.Get(from).Send();
            while (!request.IsDone) yield return null;
            try
            {
                if (!IsTransferError(request)) WriteAllBytes(to, request.Bytes);
                else DebugEx.LogError(request.Error);
            }
            catch (Exception e) { DebugEx.LogException(e); }
            finally { request.Dispose(); }
            yield break;
        }
        try
        {
            string? folder = Path.GetDirectoryName(to);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.Copy(from, to, true);
        }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    /// <summary>
    /// Reads a version file by key. A packaged file is read through a request where packaged files are only
    /// reachable that way (Android, the Windows editor and player); a plain file that does not exist ends
    /// without any callback.
    /// </summary>
    public static IEnumerator GetVersionInFile(bool isStreamAsset, string filePath,
        Action<int, int, string, int, ulong, string>? onComplete, Action? onError)
    {
        string[]? lines = null;
        var platform = Application.Platform;
        if (isStreamAsset && (platform is RuntimePlatform.Android or RuntimePlatform.WindowsEditor || Application.IsDesktopPlayer))
        {
            var request = WebRequest.Get(filePath).Send();
            while (!request.IsDone) yield return null;
            if (IsTransferError(request))
            {
                DebugEx.LogError(request.Error);
                request.Dispose();
                if (onError != null)
                {
                    onError();
                    yield break;
                }
            }
            else
            {
                // a packaged version file must use CR LF line ends
                lines = request.Text.Split("\r\n");
                request.Dispose();
            }
        }
        else
        {
            if (!isStreamAsset && !File.Exists(filePath)) yield break;
            try { lines = File.ReadAllLines(filePath); }
            catch (Exception e) { DebugEx.LogException(e); }
        }

        if (lines == null) yield break;
        if (lines.Length <= 5)
        {
            DebugEx.LogError(filePath + " less then 5 lines");
            if (onError != null)
            {
                onError();
                yield break;
            }
        }
        var v = VersionFile.ParseByKey(lines);
        onComplete?.Invoke(v.appVersionCode, v.svnVersionCode, v.resVersionName, v.fileCount, v.size, v.md5);
    }

    /// <summary>
    /// Fetches an address into memory, up to retryCount attempts ("?r=" + attempt defeats caches), each given up
    /// after 7 seconds without new bytes. <paramref name="complete"/> must read the body before returning.
    /// </summary>
    public static IEnumerator DownloadAsync(string url, int retryCount, Action<WebRequest>? complete, Action? onError,
        Action<ulong, float>? onUpdate) =>
        MemoryDownload(i => WebRequest.Get(WithParameter(url, "r", i)), retryCount, complete, onError, onUpdate);

    /// <summary>Posts the form to the address unchanged, with the attempts and stall rule of the memory download.</summary>
    public static IEnumerator DownloadPostAsync(string url, int retryCount, IDictionary<string, string>? form,
        Action<WebRequest>? complete, Action? onError, Action<ulong, float>? onUpdate) =>
        MemoryDownload(_ => WebRequest.PostForm(url, form), retryCount, complete, onError, onUpdate);

    static IEnumerator MemoryDownload(Func<int, WebRequest> create, int retryCount, Action<WebRequest>? complete,
        Action? onError, Action<ulong, float>? onUpdate)
    {
        for (int i = 0; i < retryCount; i++)
        {
            var request = create(i).Send();
            int stamp = DeviceClock.Now;
            ulong bytes = 0;
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Report(onUpdate, request.DownloadedBytes, request.Progress);
                if (request.IsDone) break;
                int now = DeviceClock.Now;
                ulong received = request.DownloadedBytes;
                if (received > bytes)
                {
                    bytes = received;
                    stamp = now;
                }
                else if (now - stamp >= Max_Download_Time) break;
            }

            if (request.IsDone && !IsTransferError(request))
            {
                try { complete?.Invoke(request); }
                catch (Exception e) { DebugEx.LogException(e); }
                request.Dispose();
                yield break;
            }
            DebugEx.LogWarning("Download Error: " + FailureCause.Of(request, Max_Download_Time));
            request.Dispose();
            yield return new WaitForSeconds(1);
        }
        onError?.Invoke();
    }

    static void Report(Action<ulong, float>? onUpdate, ulong bytes, float fraction)
    {
        try { onUpdate?.Invoke(bytes, fraction); }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    internal static void WriteAllBytes(string path, byte[] bytes)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
    }
}
