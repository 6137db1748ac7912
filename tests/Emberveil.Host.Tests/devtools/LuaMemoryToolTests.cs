/*
 * Drives LuaMemoryTool without a window: the headless backend records each text drawn, and
 * scripted clicks land in the tool's button rectangles. Frame empties the recording before it
 * steps the engine, so _drawing.Texts describes the latest frame alone. The constructor loads the
 * script module that the snapshot buttons call. The final tests check the effect of the two
 * collection buttons on Lua memory and on the host's garbage collector.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Devtools;

public class LuaMemoryToolTests : HostTestBase
{
    readonly HeadlessDrawing _drawing;
    readonly LuaManager _lua;

    public LuaMemoryToolTests()
    {
        _drawing = ((HeadlessBackend)Engine.Engine.Backend).HeadlessDrawing;
        // Recording has to be on before the first frame, or the tests would find no texts to look
        // at.
        _drawing.Record = true;
        _lua = LuaManager.Instance!;
        // the shipped snapshot module
        string module = Path.Combine(Checkout.Root, "content", "Assets", "Emberveil", "Lua", "Logic", "LuaSnapShot.lua");
        _lua.LuaState!.DoString(File.ReadAllText(module), "Logic/LuaSnapShot.lua");
    }

    void Frame()
    {
        _drawing.Clear();
        Engine.Engine.Step();
    }

    /// <summary>
    /// Clicks the middle of the rectangle, then runs three frames so that the input is handled and
    /// its effect has happened before the caller checks it.
    /// </summary>
    void Click(RectF rect)
    {
        ScriptedInput.Click(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        for (int i = 0; i < 3; i++) Frame();
    }

    /// <summary>
    /// Kilobytes are divided by 1024 and cut, not rounded: 1536 is 1.5 MB and shows 1, while 1023
    /// shows 0.
    /// </summary>
    [Theory]
    [InlineData(1536f, "LuaMemory = 1 MB")]
    [InlineData(1023f, "LuaMemory = 0 MB")]
    [InlineData(2048f, "LuaMemory = 2 MB")]
    public void ScriptMemoryIsShownInWholeMegabytes(float kilobytes, string text) =>
        Assert.Equal(text, LuaMemoryTool.LuaMemoryText(kilobytes));

    /// <summary>
    /// Each row holds the start of a text and the left and top edge of its rectangle.
    /// </summary>
    public static TheoryData<string, float, float> Table() => new()
    {
        { "LuaMemory = ", 0, 0 }, { "SnapShotBefore", 200, 400 }, { "SnapShotAfter", 200, 450 },
        { "SnapShotCompared", 200, 500 }, { "LuaGC", 200, 550 }, { "HostMemory = ", 500, 0 }, { "HostGC", 400, 400 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachElementIsDrawnInItsRectangleInBoldRedSize40(string text, float x, float y)
    {
        LuaMemoryTool.EnableTools(new SceneObject("Tools"));
        Frame();
        var drawn = _drawing.Texts.Where(t => t.Text.StartsWith(text)).ToList();
        // bold: the text is drawn twice, one pixel apart
        Assert.Equal(2, drawn.Count);
        // Rectangles are 200 wide; the buttons, from y = 400 down, are 50 high, and the two
        // figures at the top are 100.
        var rect = new RectF(x, y, 200, y >= 400 ? 50 : 100);
        Assert.All(drawn, t =>
        {
            Assert.True(rect.Contains(t.Position), $"{text} at {t.Position} outside {rect}");
            Assert.Equal(40, t.FontSize);
            Assert.Equal(new Color32(255, 0, 0), t.Color);
        });
        // The figure itself varies from run to run, so just the label before it and the unit after
        // it are checked.
        if (text.EndsWith("= ")) Assert.EndsWith(" MB", drawn[0].Text);
    }

    [Fact]
    public void EnablingAgainKeepsOneToolAndDisablingHidesIt()
    {
        var holder = new SceneObject("Tools");
        LuaMemoryTool.EnableTools(holder);
        var first = LuaMemoryTool.luaMemoryTool;
        LuaMemoryTool.DisableTools();
        Frame();
        Assert.DoesNotContain(_drawing.Texts, t => t.Text == "LuaGC");
        // Enabling with another holder must bring back the existing tool rather than add a second
        // one.
        LuaMemoryTool.EnableTools(new SceneObject("Other"));
        Assert.Same(first, LuaMemoryTool.luaMemoryTool);
        Frame();
        Assert.Contains(_drawing.Texts, t => t.Text == "LuaGC");
    }

    [Fact]
    public void TheSnapshotButtonsReachTheScriptsSnapshotModule()
    {
        LuaMemoryTool.EnableTools(new SceneObject("Tools"));
        Frame();
        Click(LuaMemoryTool.SnapShotBeforeRect);
        // Adds 101 tables, the outer one and 100 inside it, and 100 functions. They hang on the
        // global "kept", so they are still alive at the second snapshot. The pattern below allows
        // for one extra function and for one or two new strings.
        _lua.LuaState!.DoString("kept = {} for i = 1, 100 do kept[i] = { function() end } end", "garbage");
        Click(LuaMemoryTool.SnapShotAfterRect);
        Click(LuaMemoryTool.SnapShotComparedRect);
        var log = AllLogText();
        Assert.Contains("LuaSnapShot before: tables ", log);
        Assert.Contains("LuaSnapShot after: tables ", log);
        Assert.Matches(@"LuaSnapShot compared: tables \+101, functions \+10[01], strings \+[12]\b", log);
    }

    [Fact]
    public void LuaGCLowersTheFigureAfterGarbageWasMade()
    {
        LuaMemoryTool.EnableTools(new SceneObject("Tools"));
        var state = _lua.LuaState!;
        // The collector is stopped first; otherwise it could free the 100,000 small tables on its
        // own before the button is clicked.
        state.DoString("collectgarbage('stop') do local t = {} for i = 1, 100000 do t[i] = { i } end end", "garbage");
        float before = _lua.MemoryKB;
        Click(LuaMemoryTool.LuaGCRect);
        // The drop must exceed 1024 KB, so small allocations made by the frames in between cannot
        // decide the result.
        Assert.True(_lua.MemoryKB < before - 1024, $"{_lua.MemoryKB} KB after, {before} KB before");
    }

    [Fact]
    public void HostGCRunsAFullCollection()
    {
        LuaMemoryTool.EnableTools(new SceneObject("Tools"));
        Frame();
        // Counts collections of the highest generation, which a collection of the younger ones
        // does not raise.
        int collections = GC.CollectionCount(GC.MaxGeneration);
        Click(LuaMemoryTool.HostGCRect);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections);
    }
}
