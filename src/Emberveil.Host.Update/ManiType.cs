namespace Emberveil.Host;

/// <summary>Where the source of a content-list entry lives.</summary>
public enum ManiType
{
    /// <summary>On the content service.</summary>
    Web = 0,
    /// <summary>In the packaged content folder.</summary>
    Local = 1,
}
