/*
 * Shows a component by its "package/component" name through UiPreview and checks its placement,
 * the default button sound it leaves set, and that names it can't resolve give null.
 */
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>The designer's preview of one package component.</summary>
public sealed class PreviewTests : UiTestBase
{
    [Fact]
    public void PreviewShowsTheComponentCentredOnTheScaledRoot()
    {
        Backend.HeadlessDrawing.ScreenWidth = 2436;
        Backend.HeadlessDrawing.ScreenHeight = 1125;
        var ui = UiPreview.Show(UiContent, "loading/Preloading");
        Assert.NotNull(ui);
        Assert.True(ui!.OnStage);
        // The height limits the scale: 1125 / 750 is 1.5, so the root is 2436 / 1.5 = 1624 units
        // wide and the 1334 wide screen starts at 145.
        Assert.Equal(((1624f - 1334) / 2, 0f), (ui.X, ui.Y));
        Assert.Equal("ui://Sound/Normal_Btn", UiConfig.ButtonSound);
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("../loading/Preloading")]
    [InlineData("loading/NoSuchComponent")]
    public void BadNamesShowNothing(string name)
    {
        Assert.Null(UiPreview.Show(UiContent, name));
    }
}
