using System.Collections;

namespace Emberveil.Host;

/// <summary>The plain update: the version list file "versions.txt" of the content service, planned by <see cref="VersionUtils"/>.</summary>
internal sealed class PlainUpdatePlan(bool testEndpoint) : IUpdatePlan
{
    // read when the versions are fetched, so the settings applied by then count; the archives come from there too
    string _endpoint = "";

    public IEnumerator FetchVersions(Action<string> onAnswer, Action onFailed)
    {
        _endpoint = testEndpoint ? AppConst.TestWebUrl : AppConst.WebUrl;
        string address = _endpoint + AppConst.VersionsFileName;
        DebugEx.Log("Download Versions.txt Start---->>>" + address);
        return FileUtils.DownloadAsync(address, FileUtils.Max_Err_Times, request => onAnswer(request.Text), onFailed, null);
    }

    public bool ReadVersions(string answer) => VersionUtils.InitVersionList(answer.Split('\n'));

    public UpdateCheck CheckVersions()
    {
        VersionUtils.ResetDownloadVersions();
        if (!VersionUtils.GetDownloadVersion().IsVersionOk()) return UpdateCheck.UpToDate;
        return VersionUtils.IsNeedAppUpdate() ? UpdateCheck.AppUpdate : UpdateCheck.PatchesPending;
    }

    public PatchArchive CurrentArchive
    {
        get
        {
            var v = VersionUtils._CurDownloadVersion;
            return new PatchArchive(v.GetPatchZipDownloadWebPath(_endpoint), v.GetPatchZipLocalPath(), v.md5);
        }
    }

    public bool IsCurrentArchiveIntact(string path) => VersionUtils.CheckZipMd5(path, VersionUtils._CurDownloadVersion);

    public bool CompleteCurrentArchive()
    {
        VersionUtils.DownloadVersionCompleted();
        return VersionUtils.GetNextVersionData().IsVersionOk();
    }

    public ulong TotalSize => VersionUtils.GetDownloadVersionTotalSize();

    public ulong CompletedSize => VersionUtils.GetDownlandVersionCompletedTotalSize();

    public int UnZipFileTotalCount => VersionUtils.GetUnZipFileTotalCount();

    public IReadOnlyList<VersionData> CompletedArchives => VersionUtils._DownloadVersionCompletedList.ToArray();
}
