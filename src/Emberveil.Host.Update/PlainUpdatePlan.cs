using System.Collections;

namespace Emberveil.Host;

/// <summary>The plain update: the version list file "versions.txt" of the content service, planned by <see cref="VersionUtils"/>.</summary>
internal sealed class PlainUpdatePlan : IUpdatePlan
{
    public IEnumerator FetchVersions(bool testEndpoint, Action<string> onAnswer, Action onFailed)
    {
        // archive addresses are built from WebUrl too, so the test endpoint moves them along
        if (testEndpoint) AppConst.WebUrl = AppConst.TestWebUrl;
        string address = AppConst.WebUrl + AppConst.VersionsFileName;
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
            return new PatchArchive(v.GetPatchZipDownloadWebPath(), v.GetPatchZipLocalPath(), v.md5);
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
