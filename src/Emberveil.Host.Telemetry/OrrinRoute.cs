namespace Emberveil.Host;

/// <summary>Where a bridge's game-data events go: the plug-in's data-centre object, the desktop's log upload, or nowhere (iOS).</summary>
public enum OrrinRoute
{
    None,
    Android,
    Desktop,
}
