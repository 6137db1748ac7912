using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

public static partial class FileUtils
{
    /// <summary>Transfers of the batch copy running at once.</summary>
    public const int DownloadSyncMaxCount = 10;

    sealed class CopyTrack
    {
        public required ManifestData Record;
        public int Errors;
        public int Stamp;
        public ulong Bytes;
    }

    /// <summary>
    /// Copies many files through requests, up to ten at once, each from its source to its target in the data
    /// folder. <paramref name="wwwDic"/> is the caller's table from target path to request: filled and emptied
    /// here, so after a failure the caller disposes what is left. A file fails for good after three errors,
    /// unless <see cref="AppConst.IsUseLebian"/> is set, which leaves failed files out instead.
    /// </summary>
    public static IEnumerator DownloadSync(Dictionary<string, WebRequest> wwwDic, IList<ManifestData> files,
        Action<string, double>? onUpdate, Action? onError)
    {
        var tracks = new Dictionary<string, CopyTrack>();
        int index = 0;
        if (!StartMore(wwwDic, files, tracks, ref index))
        {
            onError?.Invoke();
            yield break;
        }

        while (wwwDic.Count > 0 || index < files.Count)
        {
            yield return WaitForEndOfFrame.Instance;
            int now = DeviceClock.Now;
            var done = new List<string>();
            var retry = new List<string>();
            foreach (var (path, request) in wwwDic.ToList())
            {
                if (!tracks.TryGetValue(path, out var track)) continue;
                ulong received = request.DownloadedBytes;
                bool stalled = !request.IsDone && now - track.Stamp >= Max_Download_Time && received <= track.Bytes;
                string? writeError = null;
                if (request.IsDone && !IsTransferError(request))
                {
                    try
                    {
                        WriteAllBytes(path, request.Bytes);
                        done.Add(path);
                        continue;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        writeError = FailureCause.Of(e);
                    }
                }
                if (request.IsDone || stalled)
                {
                    track.Errors++;
                    DebugEx.LogWarning(path + " Download Error: " + (writeError ?? FailureCause.Of(request, Max_Download_Time)) + " DownloadCount:" + track.Errors);
                    if (AppConst.IsUseLebian) done.Add(path);
                    else if (track.Errors < Max_Err_Count) retry.Add(path);
                    else
                    {
                        onError?.Invoke();
                        yield break;
                    }
                }
                else if (now - track.Stamp >= Max_Download_Time)
                {
                    track.Stamp = now;
                    track.Bytes = received;
                }
                else if (request.Progress > 0)
                {
                    Update(onUpdate, path, request.Progress);
                }
            }

            foreach (string path in retry)
            {
                var track = tracks[path];
                wwwDic[path].Dispose();
                wwwDic[path] = WebRequest.Get(track.Record.sourcePath).Send();
                track.Stamp = now;
                track.Bytes = 0;
            }
            foreach (string path in done)
            {
                tracks.Remove(path);
                wwwDic[path].Dispose();
                wwwDic.Remove(path);
                Update(onUpdate, path, 1);
            }
            if (!StartMore(wwwDic, files, tracks, ref index))
            {
                onError?.Invoke();
                yield break;
            }
        }
    }

    /// <summary>
    /// Starts transfers until ten run or every record was started. False when a record's path would leave the
    /// data folder, which fails the batch unless failed files are left out anyway.
    /// </summary>
    static bool StartMore(Dictionary<string, WebRequest> wwwDic, IList<ManifestData> files,
        Dictionary<string, CopyTrack> tracks, ref int index)
    {
        while (wwwDic.Count < DownloadSyncMaxCount && index < files.Count)
        {
            var record = files[index++];
            if (!ManifestData.IsSafeRelativePath(record.localPath))
            {
                DebugEx.LogWarning(record.localPath + " Download Error: path outside the data folder DownloadCount:" + Max_Err_Count);
                if (AppConst.IsUseLebian) continue;
                return false;
            }
            string path = record.outPath;
            // the same target twice is copied once
            if (wwwDic.ContainsKey(path)) continue;
            try
            {
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugEx.LogException(e);
            }
            wwwDic[path] = WebRequest.Get(record.sourcePath).Send();
            tracks[path] = new CopyTrack { Record = record, Stamp = DeviceClock.Now };
        }
        return true;
    }

    static void Update(Action<string, double>? onUpdate, string path, double progress)
    {
        try { onUpdate?.Invoke(path, progress); }
        catch (Exception e) { DebugEx.LogException(e); }
    }
}
