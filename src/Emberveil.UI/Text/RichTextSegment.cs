using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>A run of rich text with one size and colour, or one emoji (then <see cref="Emoji"/> is set).</summary>
public sealed record RichTextSegment(string Text, float FontSize, Color32 Color, UiEmoji? Emoji = null, uint EmojiCode = 0)
{
    public bool IsEmoji => Emoji != null;
}
