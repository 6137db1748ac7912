/*
 * Covers two parts of the UI that depend on `UiRoot` or on a clipped view. The scroll bar tests
 * share one fixture, set `Value` directly or through a scripted click, and read the content's `Y`.
 * The overlay test compares child order and hit testing on the root while windows and panel
 * content are added after the overlay.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>The scroll bar moves a clipped view's content; overlays stay above windows and are hit first.</summary>
public sealed class ScrollBarAndOverlayTests : UiTestBase
{
    /// <summary>
    /// Content 400 high in a view 100 high leaves 300 to scroll and shows a 0.25 share; the
    /// expected offsets below follow from these heights.
    /// </summary>
    static (UiComponent View, UiGraph Content, UiScrollBar Bar) Scrolled(bool bottomToTop)
    {
        var view = new UiComponent { ClipChildren = true, Width = 200, Height = 100 };
        var content = new UiGraph { Width = 200, Height = 400 };
        view.AddChild(content);
        var bar = new UiScrollBar { View = view, Content = content, BottomToTop = bottomToTop, X = 200, Width = 16, Height = 100 };
        return (view, content, bar);
    }

    /// <summary>
    /// `Y` is -value * 300, or -(1 - value) * 300 with `BottomToTop`. A value of 7 is held to 1,
    /// and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 1f, -300f)]
    [InlineData(false, 0.5f, -150f)]
    [InlineData(true, 0f, -300f)]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 7f, -300f)]
    [InlineData(false, float.NaN, 0f)]
    public void TheValueMovesTheContentWithinItsSpareLength(bool bottomToTop, float value, float contentY)
    {
        var (_, content, bar) = Scrolled(bottomToTop);
        bar.Value = value;
        Assert.Equal(contentY, content.Y);
        Assert.Equal(0.25f, bar.VisibleShare);
    }

    [Fact]
    public void ContentThatFitsDoesNotMove()
    {
        var (_, content, bar) = Scrolled(true);
        // Shrinking the content after the bar was bound means the bar must work from the current
        // height: 50 in 100 leaves nothing to scroll.
        content.Height = 50;
        bar.Value = 0;
        Assert.Equal(0f, content.Y);
        Assert.Equal(1f, bar.VisibleShare);
    }

    [Fact]
    public void APressOnTheTrackMovesThere()
    {
        var (view, content, bar) = Scrolled(false);
        var panel = UiRoot.Instance.AddChild(new UiComponent { Width = 300, Height = 100 });
        panel.AddChild(view);
        panel.AddChild(bar);
        float? changed = null;
        bar.OnChanged.Add(e => changed = (float)e.Data!);
        // The click is only queued until `PlayInput` runs frames. It lands 75 down a track 100
        // long, giving 0.75 and a content offset of -225.
        Pointer.Click(208, 75);
        PlayInput();
        Assert.Equal(0.75f, bar.Value, 2);
        Assert.Equal(0.75f, changed!.Value, 2);
        Assert.Equal(-225f, content.Y, 0);
    }

    [Fact]
    public void AnOverlayStaysAboveWindowsShownLaterAndIsHitFirst()
    {
        var root = UiRoot.Instance;
        var overlay = new UiButton { Name = "overlay", Width = 400, Height = 400 };
        root.AddOverlay(overlay);
        var window = new UiWindow { Modal = true };
        window.SetSize(300, 300);
        root.ShowWindow(window);
        var panel = new UiComponent { Width = 500, Height = 500, Opaque = true };
        root.AddPanelContent(panel);

        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(overlay));
        Assert.Same(overlay, root.HitTestScreen(new System.Numerics.Vector2(10, 10)));
        // Showing a window again brings it forward, which must still leave the overlay as the last
        // child.
        root.HideWindow(window);
        root.ShowWindow(window);
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(overlay));
    }
}
