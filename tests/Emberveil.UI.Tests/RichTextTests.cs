using System.Globalization;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Size and colour tags and emoji taken from the emoji table of the shipped "Emoji" package.</summary>
public sealed class RichTextTests : UiTestBase
{
    static readonly Color32 Black = Color32.Black;

    /// <summary>The table a game builds from the package: item names are hexadecimal codes.</summary>
    static Dictionary<uint, UiEmoji> EmojiTable(UiPackage pkg) =>
        pkg.Items.ToDictionary(i => uint.Parse(i.Name, NumberStyles.HexNumber), i => new UiEmoji(i.Url, 30, 30));

    static string Describe(IEnumerable<RichTextSegment> segs) =>
        string.Join("|", segs.Select(s => s.IsEmoji ? $"emoji:{s.EmojiCode:x}" : $"{s.Text}@{s.FontSize}{(s.Color == Black ? "" : "#" + s.Color.R.ToString("x2"))}"));

    [Theory]
    [InlineData("plain", "plain@20")]
    [InlineData("a[size=30]b[/size]c", "a@20|b@30|c@20")]
    [InlineData("<size=30>b</size>", "b@30")]
    [InlineData("[color=#ff0000]red[/color] x", "red@20#ff| x@20")]
    [InlineData("[size=30][color=#FF0000]both[/color]size[/size]", "both@30#ff|size@30")]
    [InlineData("[size=abc]x", "[size=abc]x@20")]
    [InlineData("a [b] c [/size]", "a [b] c [/size]@20")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0@20")]
    public void TagsSplitTheText(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichTextParser.Parse(text, 20, Black, null)));
    }

    [Fact]
    public void EmojiCharactersBecomeEmojiRunsByCode()
    {
        var table = EmojiTable(AddShipped("Emoji"));
        Assert.Equal("ui://Emoji/1f600", table[128512].Url);
        var segs = RichTextParser.Parse("hi 😀 and ❤!", 20, Black, table);
        Assert.Equal("hi @20|emoji:1f600| and @20|emoji:2764|!@20", Describe(segs));
        Assert.Equal("ui://Emoji/2764", segs[3].Emoji!.Url);
        // a code missing from the table stays text
        Assert.Equal("🙃@20", Describe(RichTextParser.Parse("🙃", 20, Black, table)));
    }

    [Fact]
    public void RichFieldLaysOutEmojiAtTheirTableSize()
    {
        var table = EmojiTable(AddShipped("Emoji"));
        var field = new UiRichTextField { Emojies = table, Width = 1000, Height = 40, FontSize = 20, Text = "ab😀" };
        UiRoot.Instance.AddChild(field);
        // headless measuring: latin glyphs are half the font size wide
        Assert.Equal(new System.Numerics.Vector2(20 + 30, 30), field.ContentSize);
    }

    [Fact]
    public void LongTextWrapsAtTheFieldWidth()
    {
        var field = new UiRichTextField { Width = 100, FontSize = 20, Text = "abcdefghijklmnopqrst" };
        // 20 glyphs of 10 units in 100 units make two lines
        Assert.Equal(new System.Numerics.Vector2(100, 40), field.ContentSize);
    }
}
