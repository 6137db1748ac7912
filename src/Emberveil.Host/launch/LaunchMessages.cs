namespace Emberveil.Host;

/// <summary>Names of the messages the launch answers; the loading screen sends them when the player confirms a window.</summary>
internal static class LaunchMessages
{
    /// <summary>Body: the <see cref="LaunchState"/> to go on with, <c>DownloadVersions</c> or <c>DownloadZip</c>.</summary>
    public const string Resume = "LAUNCH_RESUME";
}
