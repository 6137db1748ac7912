namespace Emberveil.UI;

/// <summary>Which side of the screen the design resolution is fitted to.</summary>
public enum UiScaleMatch
{
    /// <summary>The side that leaves the whole design visible (the smaller of the two ratios).</summary>
    MatchWidthOrHeight = 0,
    MatchWidth = 1,
    MatchHeight = 2,
}
