/*
 * Holds the names by which Controller finds the views for a launch message, so sender and view
 * must use equal strings.
 */
namespace Emberveil.Host;

/// <summary>Names of the messages the launch sends to the loading screen.</summary>
public static class PreloadingMessages
{
    public const string Start = "UiPreloadingStart";
    /// <summary>
    /// Matching is ordinal and case-sensitive, so code that writes this name as a literal must copy
    /// the value exactly as spelled, not the constant's name.
    /// </summary>
    public const string Destroy = "UiPreloadingDestory";
    public const string ProgressTitle = "UI_PRELOADING_PROGRESS_TITLE";
    public const string ProgressUpdate = "UI_PRELOADING_PROGRESS_UPDATA";
    public const string DownloadSize = "UI_PRELOADING_DOWNLOAD_SIZE";
    public const string OpenDownloadTips = "UI_PRELOADING_OPEN_DOWNLOAD_TIPS";
    public const string DownloadErrorTip = "UI_PRELOADING_DOWNLOAD_ERROR_TIP";
    public const string VersionErrorTip = "UI_PRELOADING_VERSION_ERROR_TIP";
    public const string UnzipErrorTip = "UI_PRELOADING_UNZIP_ERROR_TIP";
    public const string DownloadPatchErrorTip = "UI_PRELOADING_DOWNLOAD_PATCH_ERROR_TIP";
}
