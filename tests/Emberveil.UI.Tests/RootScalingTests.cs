/*
 * Checks how `UiRoot` fits a 1334 x 750 design to a screen. Tests set the headless screen size,
 * hand the design size to `SetContentScaleFactor`, then read back the scale and the root's size in
 * design units. One test resizes the screen afterwards and steps the engine; another renders into
 * a recorder to see the pixels that come out.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>The design resolution 1334 x 750 fitted to real screens.</summary>
public sealed class RootScalingTests : UiTestBase
{
    /// <summary>
    /// The smaller of the two side ratios wins, and the other side of the root grows. For 2436 x
    /// 1125 the ratios are 1.826 and 1.5, so the scale is 1.5 and the root is 2436 / 1.5 = 1624
    /// wide.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 1.0, 1334, 750)]
    [InlineData(2668, 1500, 2.0, 1334, 750)]
    [InlineData(2436, 1125, 1.5, 1624, 750)]
    [InlineData(2560, 1080, 1.44, 1777.78, 750)]
    [InlineData(1334, 1080, 1.0, 1334, 1080)]
    [InlineData(1024, 768, 0.76762, 1334, 1000.5)]
    public void MatchWidthOrHeightKeepsTheWholeDesignVisible(int sw, int sh, double scale, double rootW, double rootH)
    {
        Backend.HeadlessDrawing.ScreenWidth = sw;
        Backend.HeadlessDrawing.ScreenHeight = sh;
        var root = UiRoot.Instance;
        root.SetContentScaleFactor(1334, 750, UiScaleMatch.MatchWidthOrHeight);
        Assert.Equal(scale, root.ScaleFactor, 3);
        Assert.Equal(rootW, root.Width, 1);
        Assert.Equal(rootH, root.Height, 1);
    }

    [Theory]
    [InlineData(UiScaleMatch.MatchWidth, 2560, 1080, 1.919)]
    [InlineData(UiScaleMatch.MatchHeight, 2560, 1080, 1.44)]
    [InlineData(UiScaleMatch.MatchHeight, 1334, 1500, 2.0)]
    public void SingleSideMatches(UiScaleMatch match, int sw, int sh, double scale)
    {
        Assert.Equal(scale, UiRoot.ComputeScale(sw, sh, 1334, 750, match), 3);
    }

    [Fact]
    public void RootFollowsAScreenResize()
    {
        var root = UiRoot.Instance;
        root.SetContentScaleFactor(1334, 750);
        Backend.HeadlessDrawing.ScreenWidth = 2436;
        Backend.HeadlessDrawing.ScreenHeight = 1125;
        // One frame must be enough for the root to notice the new size, without another
        // `SetContentScaleFactor` call.
        Engine.Engine.Step();
        Assert.Equal(1624, root.Width, 1);
    }

    [Fact]
    public void DrawingIsScaledToScreenPixels()
    {
        var recorder = new RecordingDrawing { ScreenWidth = 2668, ScreenHeight = 1500 };
        var root = UiRoot.Instance;
        root.SetContentScaleFactor(1334, 750);
        root.AddChild(new UiGraph { X = 10, Y = 20, Width = 100, Height = 50, FillColor = Color32.Black });
        root.AddChild(new UiTextField { X = 5, Y = 5, Text = "Hi", FontSize = 20 });
        root.Render(recorder);
        // At scale 2 position, size and font size all double: (10, 20, 100, 50) becomes (20, 40,
        // 200, 100).
        Assert.Contains(new RectF(20, 40, 200, 100), recorder.Rects);
        Assert.Contains(("Hi", new System.Numerics.Vector2(10, 10), 40f), recorder.Texts);
    }
}
