/*
 * Drives the channel update through state that VersionUtilsCN keeps statically; the object itself
 * holds only the endpoint choice, so two plans would share one update. The fetched answer goes
 * through ReadVersions before CheckVersions judges it. From then on the archive members work on
 * VersionUtilsCN's current entry, until CompleteCurrentArchive records it as done.
 */
using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The channel update: the content service's web API, planned by <see cref="VersionUtilsCN"/>.</summary>
internal sealed class ChannelUpdatePlan(bool testEndpoint) : IUpdatePlan
{
    /// <summary>
    /// Not an iterator itself: endpoint, form fields and log line are settled at the call, before
    /// the returned enumerator is first stepped.
    /// </summary>
    public IEnumerator FetchVersions(Action<string> onAnswer, Action onFailed)
    {
        string endpoint = testEndpoint ? AppConst.TestWebUrl : AppConst.WebUrlCN;
        var (os, channel) = PlatformFields();
        var form = ChannelVersionRequest.Form(os, channel, VersionUtils.GetLocalSvnVersion());
        DebugEx.Log("Download Web Version Content Start---->>>" + endpoint);
        return FileUtils.DownloadPostAsync(endpoint, FileUtils.Max_Err_Times, form, request => onAnswer(request.Text), onFailed, null);
    }

    /// <summary>The "os" and "channel" fields of the version request for this platform.</summary>
    static (string Os, string Channel) PlatformFields() =>
        Application.Platform == RuntimePlatform.IPhonePlayer ? ("ios", "ios")
        : Application.IsDesktopPlayer ? ("pc", "pc")
        : ("android", SDKManager.Instance?._SDKBase?.CNChannelGetSubPackage() ?? "");

    public bool ReadVersions(string answer) => VersionUtilsCN.InitVersion(answer);

    public UpdateCheck CheckVersions()
    {
        // Reset before collecting, since the static state would otherwise carry over from an
        // earlier check.
        VersionUtilsCN.ResetDownloadVersions();
        VersionUtilsCN.GetDownloadVersion();
        // The order sets precedence: ForceUpdate runs only when an update is both needed and
        // forced.
        if (!VersionUtilsCN.IsNeedUpdate()) return UpdateCheck.UpToDate;
        if (!VersionUtilsCN.IsNeedForceUpdate()) return UpdateCheck.PatchesPending;
        return VersionUtilsCN.ForceUpdate() ? UpdateCheck.AppUpdate : UpdateCheck.AppUpdateHandedOver;
    }

    public PatchArchive CurrentArchive
    {
        get
        {
            var entry = VersionUtilsCN._CurDownloadVersion;
            return new PatchArchive(entry.GetPatchZipDownloadWebPath(), entry.GetPatchZipLocalPath(), entry.fileMD5);
        }
    }

    public bool IsCurrentArchiveIntact(string path) => VersionUtilsCN.CheckZipMd5(path, VersionUtilsCN._CurDownloadVersion);

    public bool CompleteCurrentArchive()
    {
        VersionUtilsCN.DownloadVersionCompleted();
        // Asked only after the finished entry is recorded; false means no usable entry follows.
        return VersionUtilsCN.GetNextVersionData().IsVersionOk();
    }

    public ulong TotalSize => VersionUtilsCN.GetDownloadVersionTotalSize();

    public ulong CompletedSize => VersionUtilsCN.GetDownlandVersionCompletedTotalSize();

    public int UnZipFileTotalCount => VersionUtilsCN.GetUnZipFileTotalCount();

    /// <summary>
    /// A copy, so a caller's list stays unchanged when further archives complete.
    /// </summary>
    public IReadOnlyList<VersionData> CompletedArchives => VersionUtilsCN._DownloadVersionCompletedList.ToArray();
}
