using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

public partial class GameManager
{
    /// <summary>Only the stored value 0 selects the test endpoint; 1 or nothing stored keeps production.</summary>
    static bool UsesTestEndpoint() => Preferences.HasKey(gameUpdateModeKey) && Preferences.GetInt(gameUpdateModeKey) == 0;

    IEnumerator OnDownloadVersions()
    {
        Title(LoadingStatus.CheckUpdate);
        if (UsesTestEndpoint()) AppConst.WebUrl = AppConst.TestWebUrl;
        string address = AppConst.WebUrl + AppConst.VersionsFileName;
        DebugEx.Log("Download Versions.txt Start---->>>" + address);
        bool failed = false;
        yield return FileUtils.DownloadAsync(address, FileUtils.Max_Err_Times, request =>
        {
            Progress(1f);
            VersionUtils.InitVersionList(request.Text.Split('\n'));
        }, () => failed = true, null);
        if (failed) _UpdateError = UpdateResourceError.DownloadVersions;
        Next(_UpdateError != UpdateResourceError.None ? LaunchState.UpdateError : LaunchState.CheckVersionUpdate);
    }

    IEnumerator OnDownloadVersionsCN()
    {
        Title(LoadingStatus.CheckUpdate);
        string endpoint = UsesTestEndpoint() ? AppConst.TestWebUrl : AppConst.WebUrlCN;
        var (os, channel) = PlatformFields();
        var form = ChannelVersionRequest.Form(os, channel, VersionUtils.GetLocalSvnVersion());
        DebugEx.Log("Download Web Version Content Start---->>>" + endpoint);
        bool failed = false;
        yield return FileUtils.DownloadPostAsync(endpoint, FileUtils.Max_Err_Times, form, request =>
        {
            Progress(1f);
            if (!VersionUtilsCN.InitVersion(request.Text)) _UpdateError = UpdateResourceError.DownloadPathsErrorData;
        }, () => failed = true, null);
        if (failed) _UpdateError = UpdateResourceError.DownloadVersions;
        Next(_UpdateError != UpdateResourceError.None ? LaunchState.UpdateError : LaunchState.CheckVersionUpdate);
    }

    /// <summary>The "os" and "channel" fields of the version request for this platform.</summary>
    static (string Os, string Channel) PlatformFields() =>
        Application.Platform == RuntimePlatform.IPhonePlayer ? ("ios", "ios")
        : Application.IsDesktopPlayer ? ("pc", "pc")
        : ("android", SDKManager.Instance?.CNChannelGetSubPackage() ?? "");

    IEnumerator OnCheckVersionUpdate()
    {
        Title(LoadingStatus.CheckUpdate);
        VersionUtils.ResetDownloadVersions();
        var version = VersionUtils.GetDownloadVersion();
        if (!version.IsVersionOk()) Next(LaunchState.InitResource);
        else if (VersionUtils.IsNeedAppUpdate())
        {
            _UpdateError = UpdateResourceError.AppUpdate;
            Next(LaunchState.UpdateError);
        }
        else
        {
            Send(PreloadingMessages.OpenDownloadTips);
            Next(LaunchState.None);
        }
        yield break;
    }

    IEnumerator OnCheckVersionUpdateCN()
    {
        Title(LoadingStatus.CheckUpdate);
        VersionUtilsCN.ResetDownloadVersions();
        VersionUtilsCN.GetDownloadVersion();
        if (!VersionUtilsCN.IsNeedUpdate()) Next(LaunchState.InitResource);
        else if (VersionUtilsCN.IsNeedForceUpdate())
        {
            _UpdateError = UpdateResourceError.AppUpdate;
            // handed to the SDK: the launch idles while the application package downloads
            Next(VersionUtilsCN.ForceUpdate() ? LaunchState.UpdateError : LaunchState.None);
        }
        else
        {
            Send(PreloadingMessages.OpenDownloadTips);
            Next(LaunchState.None);
        }
        yield break;
    }
}
