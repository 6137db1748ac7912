/*
 * Decides whether the packaged content must be copied into the data folder, and copies it, as two
 * states of the launch machine. OnCheckExtract stores its answer in _NeedExtract and picks the
 * next state; OnExtract then runs OnExtractResource, which wipes the folder, copies the list,
 * reads it and hands the records to one of two copiers. Failures travel through _UpdateError
 * rather than return values, and OnExtract turns that field into the next state. CheckExtract must
 * run before OnExtractResource, because it loads the packaged version that is recorded after a
 * successful copy.
 */
using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

public partial class GameManager
{
    IEnumerator OnCheckExtract()
    {
        Title(LoadingStatus.Extract);
        // In asset path mode both the extraction and the update check are skipped.
        if (AppConst.AssetPathMode)
        {
            Next(LaunchState.InitResource);
            yield break;
        }
        // An iterator cannot return a value or take an out parameter, so the answer arrives
        // through the callback.
        bool answer = false;
        yield return CheckExtract(need => answer = need);
        _NeedExtract = answer;
        Next(_NeedExtract ? LaunchState.Extract : LaunchState.DownloadVersions);
    }

    IEnumerator OnExtract()
    {
        Title(LoadingStatus.Extract);
        if (_NeedExtract) yield return OnExtractResource();
        Next(_UpdateError != UpdateResourceError.None ? LaunchState.UpdateError : LaunchState.DownloadVersions);
    }

    /// <summary>Answers whether the packaged content must be copied into the data folder.</summary>
    public IEnumerator CheckExtract(Action<bool> onComplete)
    {
        // Read before the early exit below, since OnExtractResource needs the packaged version
        // even when no local one exists.
        yield return FileUtils.GetVersionInFile(true, Util.AppContentPath() + AppConst.VersionFileName,
            (app, svn, res, count, size, md5) => VersionUtils._StreamingAssetVersion = new VersionData(app, svn, res, count, size, md5),
            null);
        string local = Util.DataPath + AppConst.LocalVersionFileName;
        if (!File.Exists(local))
        {
            onComplete(true);
            yield break;
        }
        yield return FileUtils.GetVersionInFile(false, local,
            (app, svn, res, count, size, md5) => VersionUtils._LocalVersion = new VersionData(app, svn, res, count, size, md5),
            null);
        // Only an older local version asks for a copy: local 120 against packaged 125 extracts,
        // while 125 or 130 keeps the data folder as it is.
        onComplete(VersionUtils._LocalVersion.svnVersionCode < VersionUtils._StreamingAssetVersion.svnVersionCode);
    }

    /// <summary>
    /// Wipes the data folder (all but the log, which is being written) and copies the content list, the script
    /// bundles and the bundle manifest into it.
    /// </summary>
    public IEnumerator OnExtractResource()
    {
        bool lebian = ChannelManager.Instance?.IsSdkInChannel(SDKTypeEnum.Lebian) ?? false;
        if (lebian) SDKLebian.ExistingInstance?.SetResExtracting(true);

        // The local version file is wiped too, so an extraction cut short finds none at the next
        // check and starts over.
        FileUtils.ClearPathExcept(Util.DataPath, HostLogFile.FolderName);
        string listTarget = Util.DataPath + AppConst.AssetsFileName;
        yield return FileUtils.CopyFileAsync(Util.AppContentPath() + AppConst.AssetsFileName, listTarget);

        // Reading the copy instead of the packaged list allows plain file calls on every platform;
        // a copy that did not arrive shows up here as null.
        var records = ReadExtractList(listTarget);
        if (records == null) _UpdateError = UpdateResourceError.ExtractRes;
        else if (UsesRequestCopy()) yield return ExtractByRequests(records);
        else yield return ExtractByFileCopy(records);

        if (lebian) SDKLebian.ExistingInstance?.SetResExtracting(false);
        // Recorded only after the copier ended without an error, so that a failed extraction is
        // not taken for a finished one.
        if (_UpdateError == UpdateResourceError.None) VersionUtils.UpdateLocalVersion(VersionUtils._StreamingAssetVersion);
        Progress(1);
    }

    /// <summary>The script bundles and the manifest named by the copied list; null when the list cannot be read.</summary>
    static List<ManifestData>? ReadExtractList(string path)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path)) return null;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e)
        {
            DebugEx.LogException(e);
            return null;
        }
        var records = new List<ManifestData>();
        foreach (var line in lines)
        {
            // Other entries of the list are skipped, not refused; if none match, the result is an
            // empty list, which counts as success.
            if (string.IsNullOrEmpty(line) || !(line.StartsWith("lua/") || line.StartsWith(AppConst.ManifestBundleName))) continue;
            // a kept line that cannot be read (bad size, unsafe path) fails the extraction
            var record = ManifestData.Parse(line, ManiType.Local);
            if (record == null)
            {
                DebugEx.LogError("files.txt bad line: " + line);
                return null;
            }
            records.Add(record);
        }
        return records;
    }

    /// <summary>Where packaged files are reached through requests: Android, and the desktop player, which is treated alike.</summary>
    static bool UsesRequestCopy() => Application.Platform == RuntimePlatform.Android || Application.IsDesktopPlayer;

    IEnumerator ExtractByRequests(List<ManifestData> records)
    {
        // Keyed by target path, because the progress callback names a file only by its target.
        var table = new Dictionary<string, ManifestData>();
        double totalSize = 0, doneSize = 0;
        foreach (var record in records)
        {
            table[record.outPath] = record;
            totalSize += record.size;
        }
        var requests = new Dictionary<string, WebRequest>();
        bool failed = false;
        yield return FileUtils.DownloadSync(requests, records, (target, fraction) =>
        {
            if (!table.TryGetValue(target, out var record)) return;
            // The fraction covers the whole file so far, so the file's earlier share is taken out
            // before the new one goes in: at size 200, going from 0.25 to 0.5 removes 50 and adds
            // 100.
            if (record.doneSize > 0) doneSize -= record.doneSize;
            record.doneSize = record.size * fraction;
            doneSize += record.doneSize;
            Progress(totalSize > 0 ? doneSize / totalSize : 1.0);
        }, () => failed = true);
        if (!failed) yield break;
        _UpdateError = UpdateResourceError.ExtractRes;
        foreach (var request in requests.Values) request.Dispose();
        requests.Clear();
    }

    IEnumerator ExtractByFileCopy(List<ManifestData> records)
    {
        int n = records.Count;
        // About one percent of the files per bar update: 250 files give a step of 2. Below 100
        // files the division yields 0, and the minimum of 1 keeps the modulo below from dividing
        // by zero.
        int step = Math.Max(n / 100, 1);
        int copied = 0;
        foreach (var record in records)
        {
            try
            {
                string target = record.outPath;
                string? folder = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (File.Exists(target)) File.Delete(target);
                File.Copy(record.sourcePath, target, true);
            }
            catch (Exception e)
            {
                // a file that cannot be copied fails the extraction, unless the accelerator tolerates it
                DebugEx.LogError("extraction copy failed: " + FailureCause.Of(e) + " (" + record.outPath + ")");
                if (!AppConst.IsUseLebian)
                {
                    _UpdateError = UpdateResourceError.ExtractRes;
                    yield break;
                }
            }
            // A tolerated failure counts as well, so the bar keeps moving.
            copied++;
            // Waiting a frame here lets the bar redraw between batches. With 301 files the step is
            // 3 and the last update comes at 300; the caller's final Progress(1) fills the rest.
            if (copied % step == 0)
            {
                Progress((double)copied / n);
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }
}
