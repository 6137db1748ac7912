/*
 * Drives a scratch card from scripted pointer input to the erased share it reports. The
 * constructor installs the pointer source, a loader as the card surface and a manager with its
 * brush; a test then adjusts settings, calls Start, queues strokes and runs frames until they are
 * used up. Results are read from the card's mask, where 255 is untouched and 0 erased, and from
 * Progress, the erased fraction. Settings such as the surface texture or brush scale are made
 * before Start, because that is where the card is handed to the manager.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Helpers;

/// <summary>Scripted pointer drags over a 200 x 100 card with a 20 x 20 square brush.</summary>
public class ScratchCardTests : HostTestBase
{
    readonly ScriptedUiInput _pointer = new();
    readonly ScratchCardManager _manager;
    readonly UiLoader _loader;

    public ScratchCardTests()
    {
        UiInputs.Source = _pointer;
        _loader = UiRoot.Instance.AddChild(new UiLoader { Width = 200, Height = 100 });
        _manager = new SceneObject("Scratch").AddComponent<ScratchCardManager>();
        _manager.EraseTexture = new Texture("brush", ImagePixels.EncodePng(Filled(20, 20, _ => new Color32(255, 255, 255))));
    }

    /// <summary>
    /// The array is indexed row first, then column, and the colour depends on x alone, so each
    /// column is uniform.
    /// </summary>
    static Color32[,] Filled(int w, int h, Func<int, Color32> atX)
    {
        var pixels = new Color32[h, w];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) pixels[y, x] = atX(x);
        return pixels;
    }

    /// <summary>
    /// Kept out of the constructor so that a test can change texture, alpha flag or brush scale
    /// first. The frame gives the card a chance to be set up before it is read.
    /// </summary>
    void Start()
    {
        _manager.SetUiCard(_loader);
        Engine.Engine.Step();
    }

    /// <summary>Horizontal strokes every 20 units from x = 0 to <paramref name="toX"/>, covering the card's height.</summary>
    void ScratchLeftPart(float toX)
    {
        // The brush is 20 high, so strokes centred on y = 10, 30, 50, 70 and 90 tile the height of
        // 100. It reaches 10 beyond its centre: toX = 90 erases up to x = 100, half the card, and
        // toX = 190 erases all 200.
        for (float y = 10; y < 100; y += 20)
        {
            _pointer.MoveTo(0, y).Press();
            for (float x = 10; x <= toX; x += 10) _pointer.MoveTo(x, y);
            _pointer.Release();
        }
        // Moves and presses are only queued above, and frames consume them. The extra frame lets
        // the last input show in mask and progress.
        Engine.Engine.StepUntil(() => _pointer.Pending == 0, 500);
        Engine.Engine.Step();
    }

    bool CardIsWhole => _manager.Card.MaskPixels.All(m => m == 255);

    [Fact]
    public void HalfTheCardErasedReadsHalf()
    {
        Start();
        Assert.Equal(200 * 100, _manager.Card.MaskPixels.Length);
        ScratchLeftPart(90);
        Assert.InRange(_manager.Progress.Progress, 0.45f, 0.55f);
        // The mask is stored row by row, so an index is y * 200 + x: row 50 is untouched at x =
        // 150 and erased at x = 40.
        Assert.Equal(255, _manager.Card.MaskPixels[50 * 200 + 150]);
        Assert.Equal(0, _manager.Card.MaskPixels[50 * 200 + 40]);
    }

    [Fact]
    public void TheThresholdWithoutCallbackDoesNothing()
    {
        Start();
        // Half the card passes the 0.3 threshold, yet with no callback scratching goes on and the
        // mask is kept.
        _manager.OnSetEraseProgressValue(0.3f, null);
        ScratchLeftPart(90);
        Assert.True(_manager.Card.IsScratching);
        Assert.False(CardIsWhole);
        Assert.InRange(_manager.Progress.Progress, 0.45f, 0.55f);
    }

    [Fact]
    public void TheThresholdStopsScratchingCallsBackOnceAndMakesTheCardWhole()
    {
        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString("calls = 0 function onScratched() calls = calls + 1 end", "t");
        Start();
        _manager.OnSetEraseProgressValue(0.3f, lua.GetFunction("onScratched"));
        // The strokes would cover the whole card, so the threshold is passed with input still
        // queued. That remaining input must neither erase anything nor call back again.
        ScratchLeftPart(190);
        // Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, lua.GetGlobal("calls"));
        Assert.False(_manager.Card.IsScratching);
        Assert.True(CardIsWhole);
        Assert.Equal(0f, _manager.Progress.Progress);

        ScratchLeftPart(90); // scratching is off now
        Assert.True(CardIsWhole);
        Assert.Equal(1L, lua.GetGlobal("calls"));
    }

    [Fact]
    public void SwitchingOnClearsTheCardFirst()
    {
        Start();
        ScratchLeftPart(90);
        _manager.SetScratchCardSwitch(false);
        // Would erase the whole card if the switch were on; progress stays near one half, so
        // switching off also keeps the existing mask.
        ScratchLeftPart(190);
        Assert.InRange(_manager.Progress.Progress, 0.45f, 0.55f);

        _manager.SetScratchCardSwitch(true);
        Engine.Engine.Step();
        Assert.True(CardIsWhole);
        Assert.True(_manager.Card.IsScratching);
        ScratchLeftPart(90);
        Assert.InRange(_manager.Progress.Progress, 0.45f, 0.55f);
    }

    /// <summary>
    /// The same strokes erase the left 100 columns in both cases. Counting the opaque half alone
    /// gives about 100 / 100, counting the full width about 100 / 200.
    /// </summary>
    [Theory]
    [InlineData(true, 0.95f, 1.0f)]
    [InlineData(false, 0.45f, 0.55f)]
    public void ACutOffSurfaceCountsOnlyItsOpaquePart(bool hasAlpha, float low, float high)
    {
        // the right half of the surface is transparent: a shaped card
        _loader.Texture = new Texture("surface", ImagePixels.EncodePng(Filled(200, 100, x => new Color32(90, 90, 90, (byte)(x < 100 ? 255 : 0)))));
        _manager.ScratchSurfaceSpriteHasAlpha = hasAlpha;
        Start();
        ScratchLeftPart(90);
        Assert.InRange(_manager.Progress.Progress, low, high);
        Assert.Equal(hasAlpha ? 0.33f : 0f, _manager.Card.ProgressMaterial!.GetFloat(ScratchCardManager.MaskProgressCutOffField));
    }

    [Fact]
    public void TheBrushScaleWidensTheStroke()
    {
        _manager.EraseTextureScale = new Vector2(2, 1);
        Start();
        // Press and release on one spot leave a single brush mark of 40 x 20, which is 800 of
        // 20000 pixels, or 0.04.
        _pointer.MoveTo(100, 50).Press().Release();
        Engine.Engine.StepUntil(() => _pointer.Pending == 0, 50);
        Engine.Engine.Step();
        Assert.Equal(40 * 20 / (200f * 100f), _manager.Progress.Progress, 3);
    }
}
