namespace Emberveil.Host;

/// <summary>The launch phase shown as the loading screen's title (its page index).</summary>
public enum LoadingStatus
{
    Extract = 0,
    CheckUpdate = 1,
    Updating = 2,
    UnZip = 3,
    Loading = 4,
}
