namespace Emberveil.Host;

/// <summary>
/// What the loading screen may read of the launch. It never writes the launch's state: it answers through
/// <see cref="LaunchMessages.Resume"/>.
/// </summary>
internal interface ILaunchStatus
{
    LaunchState LaunchState { get; }

    UpdateResourceError UpdateError { get; }

    /// <summary>Bytes of all patch archives the update plans to fetch.</summary>
    ulong PendingDownloadSize { get; }
}
