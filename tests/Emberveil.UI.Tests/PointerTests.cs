/*
 * Sends scripted pointer moves, presses and clicks through the frame loop and checks which
 * elements react and in what order. A test adds elements to UiRoot, attaches handlers that write
 * to a list or counter, queues actions on Pointer and calls PlayInput, after which the results can
 * be read. Sounds are checked through UiSounds.LastClip, which keeps the last clip played, and
 * failing handlers through Errors.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Scripted pointer input through the frame loop: hover, press and click reach the topmost element.</summary>
public sealed class PointerTests : UiTestBase
{
    /// <summary>
    /// Only creates the button; it gets input once the caller has added it to the root.
    /// </summary>
    static UiButton Button(string name, float x, float y, float w = 100, float h = 50) => new() { Name = name, X = x, Y = y, Width = w, Height = h };

    [Fact]
    public void ClickReachesTheTopmostButtonAndPlaysTheDefaultSound()
    {
        AddShipped("Sound");
        UiConfig.ButtonSound = "ui://Sound/Normal_Btn";
        var clicks = new List<string>();
        var below = UiRoot.Instance.AddChild(Button("below", 100, 100));
        // The buttons overlap from (150, 120) to (200, 150), and the one added later lies on top.
        var above = UiRoot.Instance.AddChild(Button("above", 150, 120));
        below.OnClick.Add(() => clicks.Add("below"));
        above.OnClick.Add(() => clicks.Add("above"));

        Pointer.Click(160, 130);   // inside both: the later (upper) one wins
        PlayInput();
        Assert.Equal(new[] { "above" }, clicks);
        Assert.Equal("Normal_Btn", UiSounds.LastClip?.Name);

        Pointer.Click(110, 110);   // only the lower one is there
        PlayInput();
        Assert.Equal(new[] { "above", "below" }, clicks);
    }

    [Fact]
    public void ButtonsOwnSoundWinsAndEmptySoundIsSilent()
    {
        using var tmp = new TempFolder();
        // The same sound under another name, so LastClip.Name tells which of the two packages it
        // came from.
        File.Copy(Path.Combine(UiContent, "Sound", "Normal_Btn.wav"), Path.Combine(tmp.Path, "pop.wav"));
        tmp.Write("package.json", """{ "name": "fx", "items": [ { "name": "Pop", "type": "sound", "file": "pop.wav" } ] }""");
        UiPackage.AddPackage(tmp.Path);
        AddShipped("Sound");
        UiConfig.ButtonSound = "ui://Sound/Normal_Btn";
        var own = UiRoot.Instance.AddChild(Button("own", 0, 0));
        own.Sound = "ui://fx/Pop";
        var silent = UiRoot.Instance.AddChild(Button("silent", 200, 0));
        silent.Sound = "";

        Pointer.Click(10, 10);
        PlayInput();
        Assert.Equal("Pop", UiSounds.LastClip?.Name);
        Pointer.Click(210, 10);
        PlayInput();
        // Still "Pop" because the second click played nothing; the default sound would have
        // changed it to "Normal_Btn".
        Assert.Equal("Pop", UiSounds.LastClip?.Name);
    }

    [Fact]
    public void ToggleFlipsOnEveryClick()
    {
        var toggle = UiRoot.Instance.AddChild(Button("t", 0, 0));
        toggle.IsToggle = true;
        var states = new List<bool>();
        // The event carries the new state, so two clicks from off give true and then false.
        toggle.OnChanged.Add(e => states.Add((bool)e.Data!));
        Pointer.Click(5, 5).Click(5, 5);
        PlayInput();
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void PressAndReleaseMustHappenOnTheSameElement()
    {
        int clicks = 0;
        var b = UiRoot.Instance.AddChild(Button("b", 0, 0));
        b.OnClick.Add(() => clicks++);
        // The press lands on the button and the release far outside it. No click follows, but the
        // pressed state must still be cleared or the button would stay down.
        Pointer.MoveTo(10, 10).Press().MoveTo(500, 500).Release();
        PlayInput();
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void ClicksBubbleFromTheTextToItsParents()
    {
        var order = new List<string>();
        var panel = UiRoot.Instance.AddChild(new UiComponent { Name = "panel", Width = 300, Height = 300, Opaque = true });
        // Touchable lets the label take the hit itself; it covers (10, 10) to (60, 30), so (20,
        // 15) is inside.
        var text = panel.AddChild(new UiTextField { Name = "label", X = 10, Y = 10, Width = 50, Height = 20, Touchable = true });
        panel.OnClick.Add(e => order.Add("panel:" + e.Initiator.Name));
        text.OnClick.Add(() => order.Add("label"));
        Pointer.Click(20, 15);
        PlayInput();
        // The label's handler runs before the panel's, and Initiator still names the label when
        // the panel gets the event.
        Assert.Equal(new[] { "label", "panel:label" }, order);
    }

    [Fact]
    public void HoverEntersAndLeaves()
    {
        var events = new List<string>();
        var b = UiRoot.Instance.AddChild(Button("b", 0, 0));
        b.OnRollOver.Add(() => events.Add("over"));
        b.OnRollOut.Add(() => events.Add("out"));
        // The first two points are both inside the button, so moving between them must not raise a
        // second roll-over.
        Pointer.MoveTo(10, 10).MoveTo(20, 20).MoveTo(400, 400);
        PlayInput();
        Assert.Equal(new[] { "over", "out" }, events);
    }

    [Fact]
    public void PointerOverUiIsReportedForShownTouchableElementsOnly()
    {
        var panel = UiRoot.Instance.AddChild(new UiComponent { Name = "panel", X = 0, Y = 0, Width = 200, Height = 200, Opaque = true });
        Pointer.MoveTo(50, 50);
        PlayInput(0);
        Assert.True(UiRoot.IsPointerOverUI);
        Pointer.MoveTo(500, 500);
        PlayInput(0);
        Assert.False(UiRoot.IsPointerOverUI);
        // The point (50, 50) counted as UI above; with the panel hidden the same point no longer
        // does.
        panel.Visible = false;
        Pointer.MoveTo(50, 50);
        PlayInput(0);
        Assert.False(UiRoot.IsPointerOverUI);
    }

    [Fact]
    public void ScaledRootMapsScreenPixelsToDesignUnits()
    {
        Backend.HeadlessDrawing.ScreenWidth = 2668;
        Backend.HeadlessDrawing.ScreenHeight = 1500;
        // 2668 / 1334 and 1500 / 750 are both 2, so screen positions are halved to get design
        // units.
        UiRoot.Instance.SetContentScaleFactor(1334, 750);
        int clicks = 0;
        UiRoot.Instance.AddChild(Button("b", 600, 300)).OnClick.Add(() => clicks++);
        // The button spans 600 to 700 by 300 to 350, so this point would hit it if the pixels were
        // not scaled.
        Pointer.Click(650, 320);    // design (325, 160): outside
        PlayInput();
        Assert.Equal(0, clicks);
        Pointer.Click(1250, 650);   // design (625, 325): inside
        PlayInput();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void FailingHandlerIsLoggedAndOthersStillRun()
    {
        int ran = 0;
        var b = UiRoot.Instance.AddChild(Button("b", 0, 0));
        // The throwing handler is added first, so the count shows that the handlers after it still
        // run.
        b.OnClick.Add(() => throw new InvalidOperationException("boom"));
        b.OnClick.Add(() => ran++);
        Pointer.Click(5, 5);
        PlayInput();
        Assert.Equal(1, ran);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }
}
