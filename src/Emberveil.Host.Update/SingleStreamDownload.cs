using System.Collections;
using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The simple downloader of a version's archive: a size probe, then one range from the current file length to
/// the end, appended to the local file as it arrives; it gives up after five seconds without new bytes.
/// </summary>
public static class SingleStreamDownload
{
    public static IEnumerator Run(VersionData version, Action<WebRequest>? onComplete, Action? onError,
        Action<ulong, float>? onProgress)
    {
        string url = version.GetPatchZipDownloadWebPath();
        string path = version.GetPatchZipLocalPath();

        var probe = WebRequest.Head(url);
        probe.Timeout = FileUtils.Max_Download_Time;
        probe.Send();
        while (!probe.IsDone) yield return null;
        bool probeFailed = FileUtils.IsTransferError(probe);
        string probeCause = probeFailed ? "size probe failed: " + FailureCause.Of(probe) : FailureCause.MissingLength;
        string? header = probe.GetResponseHeader("Content-Length");
        probe.Dispose();
        if (probeFailed || !long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out long size) || size <= 0)
        {
            DebugEx.LogWarning("Download Error: " + probeCause);
            onError?.Invoke();
            yield break;
        }

        long length;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            length = File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (Exception e)
        {
            DebugEx.LogWarning("Download Error: " + FailureCause.Of(e));
            onError?.Invoke();
            yield break;
        }

        var request = WebRequest.Get(url);
        if (length < size)
        {
            request.SetRequestHeader("Range", "bytes=" + length + "-" + (size - 1));
            request.DownloadToFile(path, append: true);
            request.Send();
            int stamp = DeviceClock.Now;
            ulong last = 0;
            while (!request.IsDone)
            {
                yield return WaitForEndOfFrame.Instance;
                ulong received = request.DownloadedBytes;
                int now = DeviceClock.Now;
                if (received > last)
                {
                    last = received;
                    stamp = now;
                }
                else if (now - stamp >= VersionData.Max_Download_Time) break;
                ulong bytes = (ulong)length + received;
                onProgress?.Invoke(bytes, (float)Math.Min(1.0, (double)bytes / size));
            }
            if (!request.IsDone || FileUtils.IsTransferError(request))
            {
                DebugEx.LogWarning("Download Error: " + FailureCause.Of(request, VersionData.Max_Download_Time));
                request.Dispose();
                onError?.Invoke();
                yield break;
            }
        }

        long have = File.Exists(path) ? new FileInfo(path).Length : 0;
        if (have >= size) onComplete?.Invoke(request);
        else
        {
            DebugEx.LogWarning("Download Error: ended after " + have + " of " + size + " bytes");
            onError?.Invoke();
        }
        request.Dispose();
    }
}
