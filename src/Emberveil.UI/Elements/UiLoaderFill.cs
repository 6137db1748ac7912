namespace Emberveil.UI;

/// <summary>How a loader fits its content into its rectangle.</summary>
public enum UiLoaderFill
{
    /// <summary>Natural size, top-left.</summary>
    None = 0,
    /// <summary>Largest size that keeps the aspect, centred.</summary>
    Scale = 1,
    /// <summary>Stretched to the rectangle.</summary>
    ScaleFree = 2,
}
