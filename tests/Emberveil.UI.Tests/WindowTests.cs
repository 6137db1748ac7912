/*
 * Tests how `UiWindow` and `UiRoot` cooperate over the order of the root's children, where a
 * higher index lies further in front. Showing, hiding and disposing windows changes that order and
 * moves the one shade named "ModalLayer". Scripted clicks confirm that the shade really blocks
 * what lies beneath it.
 */
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Windows over the root: centring, showing, hiding, disposing, and the single modal shade.</summary>
public sealed class WindowTests : UiTestBase
{
    /// <summary>
    /// The windows are never positioned by the tests that use this helper, and their small size
    /// keeps them away from the click at (1300, 700).
    /// </summary>
    UiWindow Window(string name, bool modal, float w = 400, float h = 200)
    {
        var content = new UiComponent { Name = name, Width = w, Height = h, Opaque = true };
        content.AddChild(new UiButton { Name = "btn_confirm", X = 10, Y = 10, Width = 100, Height = 40 });
        return new UiWindow { ContentPane = content, Modal = modal };
    }

    [Fact]
    public void WindowTakesItsContentAndCentresOnTheRoot()
    {
        AddShipped("loading");
        var win = new UiWindow { ContentPane = (UiComponent)UiPackage.CreateObject("loading", "UnZipErrorTip")! };
        win.CenterOn(UiRoot.Instance);
        win.Show();
        Assert.True(win.IsShowing);
        Assert.Equal((600f, 330f), (win.Width, win.Height));
        // With the root at 1334 x 750, a 600 x 330 window lands at (367, 210).
        Assert.Equal(((1334f - 600) / 2, (750f - 330) / 2), (win.X, win.Y));
        Assert.NotNull(win.ContentPane!.GetChild("btn_confirm"));
        win.Hide();
        Assert.False(win.IsShowing);
    }

    [Fact]
    public void ModalShadeStaysUnderTheTopmostModalWindowOnly()
    {
        var root = UiRoot.Instance;
        int behind = 0;
        // Fills the whole design area, so a click that nothing in front catches raises `behind`.
        root.AddChild(new UiButton { Name = "behind", Width = 1334, Height = 750 }).OnClick.Add(() => behind++);
        var first = Window("first", modal: true);
        var second = Window("second", modal: true);
        var plain = Window("plain", modal: false);
        first.Show();
        second.Show();
        plain.Show();

        Assert.Single(root.Children, c => c.Name == "ModalLayer");
        Assert.Same(second, root.TopModalWindow);
        // The shade sits directly below the second modal window, covering the first one too; the
        // plain window in front does not draw it upwards.
        Assert.Equal(root.GetChildIndex(second) - 1, root.GetChildIndex(root.Children.First(c => c.Name == "ModalLayer")));

        Pointer.Click(1300, 700);   // only the shade is there
        PlayInput();
        Assert.Equal(0, behind);

        second.Hide();
        Assert.Same(first, root.TopModalWindow);
        Assert.Equal(root.GetChildIndex(first) - 1, root.GetChildIndex(root.Children.First(c => c.Name == "ModalLayer")));

        // Disposed without `Hide`, the window must still leave the root and take the shade along,
        // so the same click now gets through and counts 1.
        first.Dispose();
        Assert.False(root.HasModalWindow);
        Assert.True(first.IsDisposed);
        Pointer.Click(1300, 700);
        PlayInput();
        Assert.Equal(1, behind);
    }

    [Fact]
    public void ShowingAgainBringsTheWindowToTheFront()
    {
        var a = Window("a", false);
        var b = Window("b", false);
        a.Show();
        b.Show();
        a.Show();
        Assert.Same(a, UiRoot.Instance.Children[^1]);
        // Showing a visible window moves it and must not add it twice.
        Assert.Equal(2, UiRoot.Instance.Children.Count(c => c is UiWindow));
    }

    [Fact]
    public void WindowsStayAbovePanelContentAddedLater()
    {
        var win = Window("w", false);
        win.Show();
        var panel = new UiComponent { Name = "panelContent" };
        UiRoot.Instance.AddPanelContent(panel);
        // The panel is added after the window yet must get the lower index.
        Assert.True(UiRoot.Instance.GetChildIndex(panel) < UiRoot.Instance.GetChildIndex(win));
    }
}
