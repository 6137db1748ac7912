/*
 * Checks how markup is parsed into styled runs and how Strip removes it.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.GuiTests;

public class RichTextTests
{
    /// <summary>
    /// Writes each run as text@size, then its colour unless white, with alpha only when it is not
    /// 255, then b and i; runs are joined by a bar.
    /// </summary>
    static string Describe(string text) => string.Join("|", RichText.Parse(text, 14, Color32.White)
        .Select(r => $"{r.Text}@{r.FontSize}{(r.Color == Color32.White ? "" : $"#{r.Color.R:X2}{r.Color.G:X2}{r.Color.B:X2}{(r.Color.A == 255 ? "" : r.Color.A.ToString("X2"))}")}{(r.Bold ? "b" : "")}{(r.Italic ? "i" : "")}"));

    /// <summary>
    /// Closing an inner size returns to the outer one, 20 after 30, and a tag left open applies to
    /// the end. A size tag with an unusable value stays as text along with its closing tag.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@14")]
    [InlineData("<size=50>desiredMipmapLevel 2</size>", "desiredMipmapLevel 2@50")]
    [InlineData("a<color=#00FF00>b</color>c", "a@14|b@14#00FF00|c@14")]
    [InlineData("<color=#11223344>x</color>", "x@14#11223344")]
    [InlineData("<color=red>x</color>", "x@14#FF0000")]
    [InlineData("<size=20>a<size=30>b</size>c</size>", "a@20|b@30|c@20")]
    [InlineData("<b>bold <i>both</i></b>", "bold @14b|both@14bi")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2@14")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>@14")]
    [InlineData("</color>x", "</color>x@14")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x@14")]
    [InlineData("<size=40>open", "open@40")]
    [InlineData("<SIZE=12>x</Size>", "x@12")]
    public void Tags_become_runs_and_anything_else_stays_text(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    [Fact]
    public void Strip_leaves_the_visible_text() =>
        Assert.Equal("【编辑器模式】 red", RichText.Strip("<size=50>【编辑器模式】</size> <color=red>red</color>"));
}
