/*
 * Checks the value rules of progress bars and the page rules of controllers, first on objects made
 * by hand and then on the shipped loading screen. In the screen tests a changed value resizes the
 * bar's fill child, and a changed page decides which children report IsShown. No frame or input is
 * run, so these effects must be in place as soon as the property is set.
 */
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Progress values stay in range; page switches show the children of the selected page.</summary>
public sealed class ProgressAndPageTests : UiTestBase
{
    /// <summary>
    /// Values beyond either end stop at that end, infinity included. NaN needs its own care,
    /// because Math.Clamp would hand it back unchanged; here it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(505, 505)]
    [InlineData(1000, 1000)]
    [InlineData(1200, 1000)]
    [InlineData(-5, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 1000)]
    public void ValueIsClampedToTheRange(double set, double expected)
    {
        var bar = new UiProgressBar { Max = 1000 };
        bar.Value = set;
        Assert.Equal(expected, bar.Value);
    }

    [Fact]
    public void LoweringTheMaximumPullsTheValueDown()
    {
        var bar = new UiProgressBar { Max = 1000, Value = 800 };
        // Setting Max clamps the current value again, so 800 drops to 500.
        bar.Max = 500;
        Assert.Equal(500, bar.Value);
    }

    [Fact]
    public void BarChildFollowsTheFilledShare()
    {
        AddShipped("loading");
        var screen = (UiComponent)UiPackage.CreateObject("loading", "Preloading")!;
        var bar = (UiProgressBar)screen.GetChild("progressBar")!;
        var fill = bar.GetChild("bar")!;
        // The value starts at 0 and the full width is 894, so 500 of 1000 gives 447.
        Assert.Equal(0, fill.Width);
        bar.Value = 500;
        Assert.Equal(447, fill.Width);
        bar.Value = 1000;
        Assert.Equal(894, fill.Width);
    }

    [Fact]
    public void TitlePageShowsOnlyItsTitle()
    {
        AddShipped("loading");
        var bar = (UiProgressBar)((UiComponent)UiPackage.CreateObject("loading", "Preloading")!).GetChild("progressBar")!;
        var ctrl = bar.GetController("TitleType")!;
        var seen = new List<int>();
        ctrl.OnChanged.Add(e => seen.Add((int)e.Data!));
        for (int page = 0; page < 5; page++)
        {
            ctrl.SelectedIndex = page;
            var shown = Enumerable.Range(0, 5).Where(i => bar.GetChild("title" + i)!.IsShown);
            Assert.Equal(new[] { page }, shown);
        }
        // Page 0 was already selected, so choosing it raises no event and the list starts at 1.
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void PageOutsideTheSwitchIsIgnored(int page)
    {
        var ctrl = new UiController("c", new[] { "a", "b" }, 1);
        // An index outside the two pages is ignored without an exception, so the start page 1
        // stays selected.
        ctrl.SelectedIndex = page;
        Assert.Equal(1, ctrl.SelectedIndex);
        ctrl.SelectedPage = "a";
        Assert.Equal(0, ctrl.SelectedIndex);
    }

    [Fact]
    public void BackgroundsKeepTheirCentreWhenFittedToAWideScreen()
    {
        AddShipped("loading");
        var screen = (UiComponent)UiPackage.CreateObject("loading", "Preloading")!;
        var bg = screen.GetChild("bg_cn")!;
        float cx = bg.X + bg.Width / 2, cy = bg.Y + bg.Height / 2;
        // Growing from 1334 to 1777.78 wide must move X left by about 221.89, half the difference,
        // to keep the centre; Y shifts in the same way.
        bg.SetSize(1777.78f, 1777.78f / 1.6f);   // a 2560 x 1080 screen widens the background
        Assert.Equal(cx, bg.X + bg.Width / 2, 3);
        Assert.Equal(cy, bg.Y + bg.Height / 2, 3);
    }

    [Fact]
    public void NationSwitchChoosesTheBackground()
    {
        AddShipped("loading");
        var screen = (UiComponent)UiPackage.CreateObject("loading", "Preloading")!;
        var nation = screen.GetController("nationCtrl")!;
        nation.SelectedIndex = 0;
        Assert.True(screen.GetChild("bg_cn")!.IsShown);
        Assert.False(screen.GetChild("bg_na")!.IsShown);
        // Both backgrounds are checked after each switch, so a page that showed both or neither
        // would fail.
        nation.SelectedIndex = 1;
        Assert.False(screen.GetChild("bg_cn")!.IsShown);
        Assert.True(screen.GetChild("bg_na")!.IsShown);
    }
}
