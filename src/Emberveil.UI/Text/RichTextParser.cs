/*
 * Parse scans the text once, gathering characters in a run that Flush turns into a segment when
 * the style changes or an emoji interrupts it. TryTag recognises the shape of a tag, and Parse
 * then decides whether its value and nesting make sense. Sizes and colours have separate stacks,
 * so a size tag and a colour tag may overlap without being strictly nested.
 */
using System.Globalization;
using System.Text;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// Splits rich text into runs. Tags: [size=N]..[/size] and [color=#RRGGBB]..[/color] (the same with angle
/// brackets); tags nest. Characters whose code is in the emoji table become emoji runs. Anything that is not
/// a well-formed tag stays literal text, so user input with brackets is shown as typed.
/// </summary>
public static class RichTextParser
{
    public static List<RichTextSegment> Parse(string text, float fontSize, Color32 color, IReadOnlyDictionary<uint, UiEmoji>? emojies, bool tags = true)
    {
        var result = new List<RichTextSegment>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color32>();
        var run = new StringBuilder();
        float size = fontSize;
        Color32 col = color;

        void Flush()
        {
            if (run.Length == 0) return;
            result.Add(new RichTextSegment(run.ToString(), size, col));
            run.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (tags && (ch == '[' || ch == '<') && TryTag(text, i, out var tag, out var value, out var closing, out int end))
            {
                bool applied = true;
                // Flushing before the change keeps the old size on the text already gathered. With
                // font size 20, "a[size=30]b[/size]c" gives a at 20, b at 30 and c at 20 again.
                if (tag == "size" && !closing && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
                { Flush(); sizes.Push(size); size = s; }
                else if (tag == "size" && closing && sizes.Count > 0) { Flush(); size = sizes.Pop(); }
                else if (tag == "color" && !closing && UiColor.TryParse(value, out var c)) { Flush(); colors.Push(col); col = c; }
                else if (tag == "color" && closing && colors.Count > 0) { Flush(); col = colors.Pop(); }
                else applied = false;
                // A refused tag, such as "[size=0]" or a stray "[/size]", is not skipped: its
                // bracket is copied below and the scan goes on with the next character.
                if (applied) { i = end; continue; }
            }
            // This fails on an unpaired surrogate, which is copied as it stands so that the loop
            // still advances.
            if (Rune.TryGetRuneAt(text, i, out var rune))
            {
                if (emojies != null && emojies.TryGetValue((uint)rune.Value, out var emoji))
                {
                    Flush();
                    result.Add(new RichTextSegment(rune.ToString(), size, col, emoji, (uint)rune.Value));
                }
                else run.Append(rune.ToString());
                i += rune.Utf16SequenceLength;
            }
            else { run.Append(ch); i++; }
        }
        Flush();
        return result;
    }

    /// <summary>Reads "[name=value]" or "[/name]" at <paramref name="start"/>.</summary>
    static bool TryTag(string text, int start, out string tag, out string value, out bool closing, out int end)
    {
        tag = value = ""; closing = false; end = start;
        char close = text[start] == '[' ? ']' : '>';
        int stop = text.IndexOf(close, start + 1);
        // A closing bracket more than 40 characters away does not count, so an ordinary bracket in
        // long text stays text.
        if (stop < 0 || stop - start > 40) return false;
        var body = text.Substring(start + 1, stop - start - 1);
        if (body.StartsWith('/')) { closing = true; body = body[1..]; }
        int eq = body.IndexOf('=');
        // Quotes and spaces around the value are dropped, so size="20" reads as 20.
        if (eq >= 0) { value = body[(eq + 1)..].Trim('"', ' '); body = body[..eq]; }
        tag = body.Trim().ToLowerInvariant();
        if (closing && eq >= 0) return false;
        end = stop + 1;
        return tag is "size" or "color";
    }
}
