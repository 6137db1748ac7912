/*
 * Drives a text field with scripted clicks and key presses, then checks its text, its masking and
 * its finish events. A test puts the field on the root through Field and queues actions on
 * Pointer, which take effect when PlayInput runs, so the checks come after it. The tests of
 * DisplayText and Segments set Text directly and need no input.
 */
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Editing through scripted keyboard input: focus by click, typing, finish on Enter or a click elsewhere.</summary>
public sealed class InputFieldTests : UiTestBase
{
    UiInputField Field(bool password = false) =>
        UiRoot.Instance.AddChild(new UiInputField { Name = "field", X = 0, Y = 0, Width = 300, Height = 40, Password = password, PromptText = "name" });

    [Fact]
    public void TypedTextEndsWithEnterAndReportsTheText()
    {
        var field = Field();
        var finished = new List<string>();
        field.OnFinishEdit.Add(e => finished.Add((string)e.Data!));
        // Backspace takes away the whole emoji, though it is two UTF-16 units, so "héllo 😀"
        // becomes "héllo " and then "héllo !".
        Pointer.Click(10, 10).Type("héllo 😀").Backspace().Type("!").Submit();
        PlayInput();
        Assert.Equal("héllo !", field.Text);
        Assert.Equal(new[] { "héllo !" }, finished);
        Assert.False(field.Focused);
    }

    [Fact]
    public void ClickElsewhereFinishesEditing()
    {
        var field = Field();
        int finished = 0;
        field.OnFinishEdit.Add(() => finished++);
        // The click at (900, 600) is outside the 300 by 40 field and ends editing, so "def" has
        // nowhere to go.
        Pointer.Click(10, 10).Type("abc").Click(900, 600).Type("def");
        PlayInput();
        Assert.Equal("abc", field.Text);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void PasswordIsMaskedPerCharacterAndPromptShowsWhenEmpty()
    {
        var field = Field(password: true);
        Assert.Equal("name", field.DisplayText);
        field.Text = "p😀ss";
        // The text is five UTF-16 units but four characters, hence four stars.
        Assert.Equal("****", field.DisplayText);
        Assert.Equal("p😀ss", field.Text);
    }

    [Fact]
    public void TypedTagsStayTextButEmojiAreDrawn()
    {
        var field = Field();
        field.Emojies = new Dictionary<uint, UiEmoji> { [0x1F600] = new("ui://Emoji/1f600") };
        field.Text = "[size=90]big😀";
        Assert.Collection(field.Segments,
            s => Assert.Equal(("[size=90]big", 24f), (s.Text, s.FontSize)),
            s => Assert.Equal(0x1F600u, s.EmojiCode));
    }

    [Fact]
    public void LengthLimitAndControlCharactersAreKept()
    {
        var field = Field();
        field.MaxLength = 3;
        // The bell character is dropped without using up the limit of 3; if it counted, only "ab"
        // would remain.
        Pointer.Click(10, 10).Type("a\u0007bcdef");
        PlayInput();
        Assert.Equal("abc", field.Text);
    }
}
