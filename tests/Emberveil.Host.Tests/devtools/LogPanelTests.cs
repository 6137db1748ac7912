/*
 * Follows an error from DebugEx through the static LogPanel.logQueue to the text on screen.
 * Logging may happen on any thread and only fills the queue; the panel takes one entry per engine
 * step, opens itself and keeps the last ten as red markup. The tests step the engine by hand, so
 * the length of queue and list is known after each frame. The ErrorMessage setting decides whether
 * errors are queued at all.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Devtools;

public class LogPanelTests : HostTestBase
{
    /// <summary>
    /// The queue is static, so errors left by another test would show up in this panel; Dispose
    /// empties it again for the same reason.
    /// </summary>
    public LogPanelTests() => LogPanel.logQueue.Clear();

    public override void Dispose()
    {
        LogPanel.logQueue.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Applies the setting before adding the component, so that it is already in force when the
    /// panel starts.
    /// </summary>
    static LogPanel CreatePanel(bool errorMessage)
    {
        AppConfig.FromValues(("ErrorMessage", errorMessage ? "true" : "false")).Apply();
        return new SceneObject("LogPanel").AddComponent<LogPanel>();
    }

    static void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Engine.Step();
    }

    /// <summary>
    /// Joins the parsed segments, which is the text a reader sees, whereas _LogText.Text still
    /// contains the colour tags.
    /// </summary>
    static string Shown(LogPanel panel) => string.Concat(panel._LogText.Segments.Select(s => s.Text));

    [Fact]
    public void TwelveErrorsFillThePanelOverTwelveFramesAndThenShowTheLastTen()
    {
        var panel = CreatePanel(true);
        Assert.False(panel.IsShown);
        for (int i = 1; i <= 12; i++) DebugEx.LogError("error " + i);

        Frames(1);
        Assert.True(panel.IsShown);
        Assert.Equal(new[] { "<color=#ff0000>error 1</color>\n" }, panel.logContextList);
        // After these ten frames eleven errors have been taken: the list has dropped error 1 to
        // stay at ten, and error 12 is still queued. The next frame brings it in and pushes out
        // error 2, leaving 3 to 12.
        Frames(10);
        Assert.Equal(10, panel.logContextList.Count);
        Assert.Equal(1, LogPanel.logQueue.Count);
        Frames(1);
        Assert.Equal(Enumerable.Range(3, 10).Select(i => "<color=#ff0000>error " + i + "</color>\n"), panel.logContextList);
        Assert.Equal(string.Concat(panel.logContextList), panel._LogText.Text);
        Assert.Equal(0, panel._Scrollbar.Value);
        // the markup is read as red text
        Assert.All(panel._LogText.Segments.Where(s => s.Text.Trim().Length > 0), s => Assert.Equal(new Color32(255, 0, 0), s.Color));
    }

    [Fact]
    public void UnknownMarkupSuchAsLuasEofStaysLiteral()
    {
        var panel = CreatePanel(true);
        // Lua's <eof> looks like a tag. If the markup reader swallowed it, the message would lose
        // the word that explains the error.
        DebugEx.LogError("[string \"Logic/Game.lua\"]:3: '<eof>' expected near 'end'");
        Frames(1);
        Assert.Contains("'<eof>' expected near 'end'", Shown(panel));
    }

    [Fact]
    public void WarningsAndInfoNeverOpenThePanel()
    {
        var panel = CreatePanel(true);
        DebugEx.LogWarning("careful");
        DebugEx.Log("fine");
        Frames(3);
        Assert.False(panel.IsShown);
        Assert.Empty(panel.logContextList);
    }

    [Fact]
    public void AClickHidesThePanelAndClearsQueueAndList()
    {
        var panel = CreatePanel(true);
        for (int i = 0; i < 5; i++) DebugEx.LogError("boom " + i);
        // Two frames move two of the five errors into the list and leave three queued, so the
        // click has something to clear in both.
        Frames(2);
        Assert.True(panel.IsShown);
        var button = panel._LogButton;
        // The centre goes from button to root coordinates and is then scaled to screen pixels,
        // which HitTestScreen and the scripted click expect.
        var centre = button.LocalToRoot(new Vector2(button.Width / 2, button.Height / 2)) * UiRoot.Instance.ScaleFactor;
        Assert.Same(button, UiRoot.Instance.HitTestScreen(centre));
        ScriptedInput.Click(centre);
        Frames(3);
        Assert.False(panel.IsShown);
        Assert.Empty(panel.logContextList);
        Assert.Equal(0, LogPanel.logQueue.Count);
        // A hidden panel must not go on catching input at the place where its button was.
        Assert.Null(UiRoot.Instance.HitTestScreen(centre));
    }

    [Fact]
    public void ThePanelStaysAboveWindowsShownAfterIt()
    {
        var panel = CreatePanel(true);
        var window = new UiWindow();
        window.SetSize(300, 300);
        UiRoot.Instance.ShowWindow(window);
        var root = UiRoot.Instance;
        // The last child lies on top, so the canvas must hold the highest index even after a
        // window was added later.
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(panel._Canvas));
    }

    [Fact]
    public void ErrorsFromFourThreadsAllArriveOnce()
    {
        // No frame is stepped here, so the panel takes nothing and the test can drain the queue
        // itself. The 800 errors must fit within LogHandOver.Capacity, as a full queue drops its
        // oldest entries.
        CreatePanel(true);
        const int perThread = 200;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) DebugEx.LogError($"t{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var taken = new List<string>();
        while (LogPanel.logQueue.TryDequeue(out var entry)) taken.Add(entry.condition);
        Assert.Equal(4 * perThread, taken.Count);
        Assert.Equal(taken.Count, taken.Distinct().Count());
        // each thread's errors keep their order
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"t{t}-{i}"), taken.Where(c => c.StartsWith($"t{t}-")));
    }

    [Fact]
    public void WithErrorMessageOffNothingIsQueuedAndThePanelStaysHidden()
    {
        var panel = CreatePanel(false);
        DebugEx.LogError("nobody listens");
        Frames(2);
        Assert.Equal(0, LogPanel.logQueue.Count);
        Assert.False(panel.IsShown);
        // The canvas must also let input through, not merely be invisible.
        Assert.False(panel._Canvas.Touchable);
    }

    [Fact]
    public void AFloodKeepsTheQueueAtItsCapDroppingTheOldest()
    {
        var panel = CreatePanel(true);
        // With three times the capacity logged, only the last third survives. At one entry per
        // frame, Capacity + 2 frames empty the queue with two to spare, and the list ends with the
        // errors total - 10 to total - 1.
        int total = LogHandOver.Capacity * 3;
        var worker = new Thread(() => { for (int i = 0; i < total; i++) DebugEx.LogError("flood " + i); });
        worker.Start();
        worker.Join();
        Assert.Equal(LogHandOver.Capacity, LogPanel.logQueue.Count);
        Frames(LogHandOver.Capacity + 2);
        Assert.Equal(Enumerable.Range(total - 10, 10).Select(i => "<color=#ff0000>flood " + i + "</color>\n"), panel.logContextList);
    }

    [Fact]
    public void DestroyingThePanelStopsListening()
    {
        var panel = CreatePanel(true);
        // Destruction takes effect at once, without a step, so an error logged right after it must
        // find no listener.
        SceneObject.DestroyImmediate(panel.SceneObject);
        DebugEx.LogError("after");
        Assert.Equal(0, LogPanel.logQueue.Count);
    }
}
