using System.Collections;

namespace Emberveil.Host;

/// <summary>
/// How an update is planned: the plain version list or the channel web API. The launch chooses one when it
/// starts and from then on asks only the plan, so its states read the same for both.
/// </summary>
internal interface IUpdatePlan
{
    /// <summary>The plan of the build's variant.</summary>
    /// <summary>The plan of that variant, against the test endpoint or production.</summary>
    static IUpdatePlan For(bool channel, bool testEndpoint = false) =>
        channel ? new ChannelUpdatePlan(testEndpoint) : new PlainUpdatePlan(testEndpoint);

    /// <summary>Asks the content service for the versions (its test endpoint when asked); the answer's text or the failure.</summary>
    IEnumerator FetchVersions(Action<string> onAnswer, Action onFailed);

    /// <summary>Takes in the service's answer; false when it was refused.</summary>
    bool ReadVersions(string answer);

    /// <summary>Plans the archives to fetch, from the start, and says what the launch does next.</summary>
    UpdateCheck CheckVersions();

    /// <summary>The archive being fetched.</summary>
    PatchArchive CurrentArchive { get; }

    /// <summary>Whether the file on disk is the current archive, digest for digest.</summary>
    bool IsCurrentArchiveIntact(string path);

    /// <summary>Records the current archive as fetched and moves to the next; false when none is left.</summary>
    bool CompleteCurrentArchive();

    /// <summary>Bytes of all planned archives.</summary>
    ulong TotalSize { get; }

    /// <summary>Bytes of the archives fetched so far.</summary>
    ulong CompletedSize { get; }

    /// <summary>Files declared by all planned archives.</summary>
    int UnZipFileTotalCount { get; }

    /// <summary>The fetched archives, in the order they were fetched (the order they are unpacked in).</summary>
    IReadOnlyList<VersionData> CompletedArchives { get; }

    // the steps both variants take alike: the launch reaches the files, the download and the unpack only here

    /// <summary>
    /// Fetches the current archive into its local path, unless an intact copy is already there; reports the
    /// length it learns and the bytes as they arrive. A failed transfer has logged what failed it. None when the
    /// intact copy is there, so the launch moves on in the same frame.
    /// </summary>
    IEnumerator? DownloadCurrentArchive(Action<ulong> onLength, Action<ulong> onBytes, Action onFailed)
    {
        var archive = CurrentArchive;
        FileUtils.CheckAndCreatePath(Path.GetDirectoryName(archive.LocalPath) ?? DataFolders.DataPath);
        if (FileMd5.Matches(archive.LocalPath, archive.Md5)) return null;
        return FileUtils.DownloadAsync(archive.Address, archive.LocalPath, FileUtils.Max_Err_Times,
            length => onLength(length), onFailed, (bytes, _) => onBytes(bytes));
    }

    /// <summary>Deletes a downloaded archive that failed its check, so the retry fetches it whole.</summary>
    void DiscardArchive(string localPath) => FileUtils.CheckAndDelFile(localPath);

    /// <summary>
    /// Unpacks one completed archive into the data folder with the archive password; on success the archive's
    /// record becomes the installed version. Reports the files written so far.
    /// </summary>
    IEnumerator Unpack(VersionData archive, Action<int> onWritten, Action onFailed) =>
        ZipUtils.IEUnMakeZipFile(archive, DataFolders.DataPath, AppConst.ZipPassWord, onWritten, VersionUtils.UpdateLocalVersion, onFailed);

    /// <summary>Deletes the downloaded archives' folder with its contents.</summary>
    void DropPatchFolder() => FileUtils.CheckAndDelPath(VersionUtils.GetPatchZipLocalPathDir());
}

/// <summary>What the version check leaves the launch to do.</summary>
internal enum UpdateCheck
{
    /// <summary>Nothing to fetch: on to the script start.</summary>
    UpToDate,
    /// <summary>Patches are pending: the player is asked before they are fetched.</summary>
    PatchesPending,
    /// <summary>A newer application package is needed and the version window shows it.</summary>
    AppUpdate,
    /// <summary>A newer application package is needed and the SDK downloads it; the launch idles.</summary>
    AppUpdateHandedOver,
}

/// <summary>One patch archive: where it is fetched from, where it is kept, and its digest.</summary>
internal readonly record struct PatchArchive(string Address, string LocalPath, string Md5);
