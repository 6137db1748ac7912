/*
 * Checks button clicks and the layout of rich text labels. Panel draws a label and a button in its
 * OnGui and counts how often Gui.Button returns true. The tests either feed it scripted pointer
 * input between steps or read the texts that the headless backend recorded, which the constructor
 * switches on before a frame is stepped.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.GuiTests;

public class GuiButtonTests
{
    static readonly RectF ButtonRect = new(100, 100, 200, 50);
    readonly HeadlessBackend _backend = new();

    sealed class Panel : Component
    {
        public int Clicks;
        protected override void OnGui()
        {
            Gui.Label(new RectF(0, 0, 300, 40), "<size=30>标题</size> <color=#FF0000>red</color>");
            if (Gui.Button(ButtonRect, "导入龙岛")) Clicks++;
        }
    }

    public GuiButtonTests()
    {
        Engine.Boot(_backend, new ManualClock(1 / 30.0));
        _backend.HeadlessDrawing.Record = true;
    }

    [Fact]
    public void A_click_inside_the_button_counts_once_on_release()
    {
        var panel = new SceneObject("panel").AddComponent<Panel>();
        Engine.Step();
        // The point lies inside the button, which spans x 100 to 300 and y 100 to 150. The first
        // Step sees the press and the second the release, which is when the click counts.
        ScriptedInput.Click(new Vector2(150, 120));
        Engine.Step();
        Assert.Equal(0, panel.Clicks); // pressed, not yet released
        Engine.Step();
        Assert.Equal(1, panel.Clicks);
        Engine.Run(3);
        Assert.Equal(1, panel.Clicks);
    }

    [Theory]
    [InlineData(50, 50, 150, 120)]   // pressed outside, released inside
    [InlineData(150, 120, 50, 50)]   // pressed inside, dragged out
    public void A_press_and_release_that_do_not_both_land_on_the_button_is_no_click(float pressX, float pressY, float releaseX, float releaseY)
    {
        var panel = new SceneObject("panel").AddComponent<Panel>();
        Engine.Step();
        ScriptedInput.MovePointer(pressX, pressY);
        ScriptedInput.PressMouseButton(0);
        Engine.Step();
        ScriptedInput.MovePointer(releaseX, releaseY);
        ScriptedInput.ReleaseMouseButton(0);
        Engine.Step();
        Assert.Equal(0, panel.Clicks);
    }

    [Fact]
    public void A_label_draws_its_rich_text_runs_side_by_side_with_their_sizes_and_colours()
    {
        new SceneObject("panel").AddComponent<Panel>();
        Engine.Step();
        // Panel draws its label before the button, so the first three recorded texts are the
        // label's runs.
        var texts = _backend.HeadlessDrawing.Texts.Take(3).ToList();
        Assert.Equal(new[] { "标题", " ", "red" }, texts.Select(t => t.Text));
        Assert.Equal(new[] { 30f, 14f, 14f }, texts.Select(t => t.FontSize));
        Assert.Equal(new Color32(255, 0, 0), texts[2].Color);
        // on one baseline: the smaller runs sit lower, each starts where the previous ended
        Assert.Equal(0f, texts[0].Position.Y);
        // The smaller runs start at 30 - 14 = 16. The two characters of size 30 end at x = 60, and
        // the space adds half of 14, giving 67.
        Assert.Equal(16f, texts[1].Position.Y);
        Assert.Equal(60f, texts[1].Position.X);
        Assert.Equal(67f, texts[2].Position.X);
    }
}
