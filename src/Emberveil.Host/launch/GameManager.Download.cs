using System.Collections;

namespace Emberveil.Host;

public partial class GameManager
{
    IEnumerator OnDownloadZip()
    {
        ulong done = _plan.CompletedSize;
        ulong total = _plan.TotalSize;
        Title(LoadingStatus.Updating);
        Progress(Fraction(done, total));

        var archive = _plan.CurrentArchive;
        bool failed = false;
        // an archive already downloaded and intact is not fetched again
        var download = _plan.DownloadCurrentArchive(
            length => Send(PreloadingMessages.DownloadSize, done + length),
            bytes =>
            {
                Send(PreloadingMessages.DownloadSize, done + bytes);
                Progress(Fraction(done + bytes, total));
            },
            () => failed = true);
        if (download != null) yield return download;
        if (failed)
        {
            // the transfer logged what failed it (status, stall, dropped connection); this line says what it was for
            DebugEx.LogError("patch archive download failed: " + archive.Address);
            _UpdateError = UpdateResourceError.DownloadZip;
        }
        Next(_UpdateError != UpdateResourceError.None ? LaunchState.UpdateError : LaunchState.CheckZipMd5);
    }

    /// <summary>
    /// An empty total counts as finished, which avoids dividing zero by zero.
    /// </summary>
    static double Fraction(ulong part, ulong total) => total == 0 ? 1.0 : (double)part / total;

    IEnumerator OnCheckZipMd5()
    {
        var archive = _plan.CurrentArchive;
        if (!_plan.IsCurrentArchiveIntact(archive.LocalPath))
        {
            DebugEx.LogError("patch archive digest mismatch: " + archive.LocalPath + " is not " + archive.Md5);
            _plan.DiscardArchive(archive.LocalPath);
            _UpdateError = UpdateResourceError.ZipMd5;
            Next(LaunchState.UpdateError);
            yield break;
        }
        bool more = _plan.CompleteCurrentArchive();
        if (!more) Progress(1f);
        Next(more ? LaunchState.DownloadZip : LaunchState.UnZip);
    }

    IEnumerator OnUnZip()
    {
        Title(LoadingStatus.UnZip);
        Progress(0);
        int total = _plan.UnZipFileTotalCount;
        long finishedArchives = 0; // declared files of the archives already unpacked; counts from answers may be huge
        bool failed = false;
        foreach (var version in _plan.CompletedArchives)
        {
            int declared = Math.Max(0, version.fileCount);
            // the unpacker reports the files written so far, and the declared count at the end of the archive
            yield return _plan.Unpack(version,
                written => Progress(total > 0 ? (float)(finishedArchives + Math.Min(written, declared)) / total : 1f),
                () => failed = true);
            if (failed)
            {
                _plan.DropPatchFolder();
                _UpdateError = UpdateResourceError.UnZipFiles;
                break;
            }
            finishedArchives += declared;
        }
        if (failed)
        {
            Next(LaunchState.UpdateError);
            yield break;
        }
        _plan.DropPatchFolder();
        Next(LaunchState.InitResource);
    }
}
