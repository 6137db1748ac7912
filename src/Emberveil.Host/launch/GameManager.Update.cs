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
        bool failed = false;
        bool test = UsesTestEndpoint();
        _plan = IUpdatePlan.For(Util.IsCNChannel(), test);
        // the scripts and the file copies see the test endpoint for the rest of the run, as the switch promises
        if (test) AppConst.WebUrl = AppConst.TestWebUrl;
        yield return _plan.FetchVersions(answer =>
        {
            Progress(1f);
            if (!ReadVersions(answer)) _UpdateError = UpdateResourceError.DownloadPathsErrorData;
        }, () => failed = true);
        if (failed)
        {
            DebugEx.LogError("version answer download failed");
            _UpdateError = UpdateResourceError.DownloadVersions;
        }
        Next(_UpdateError != UpdateResourceError.None ? LaunchState.UpdateError : LaunchState.CheckVersionUpdate);
    }

    // an answer that breaks the reader is a refused answer, never "no update"
    bool ReadVersions(string answer)
    {
        // An exception escaping into the task would make Guarded repeat it on the next frame
        // instead of showing an error.
        try { return _plan.ReadVersions(answer); }
        catch (Exception e)
        {
            DebugEx.LogError("version answer unreadable: " + e.Message);
            return false;
        }
    }

    IEnumerator OnCheckVersionUpdate()
    {
        Title(LoadingStatus.CheckUpdate);
        switch (_plan.CheckVersions())
        {
            case UpdateCheck.UpToDate:
                Next(LaunchState.InitResource);
                break;
            case UpdateCheck.AppUpdate:
                _UpdateError = UpdateResourceError.AppUpdate;
                Next(LaunchState.UpdateError);
                break;
            case UpdateCheck.AppUpdateHandedOver:
                // the SDK downloads the application package; the launch idles with the error recorded
                _UpdateError = UpdateResourceError.AppUpdate;
                Next(LaunchState.None);
                break;
            default:
                // None has no task, so the machine idles until the prompt's confirm button resumes
                // it with DownloadZip.
                Send(PreloadingMessages.OpenDownloadTips);
                Next(LaunchState.None);
                break;
        }
        yield break;
    }
}
