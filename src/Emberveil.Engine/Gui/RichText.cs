/*
 * Turns marked-up text into a flat list of styled runs in one left-to-right scan. Parse keeps open
 * sizes and colours on stacks and bold and italic as depth counters, while plain characters gather
 * in a buffer. TryApply changes that shared state for each tag it recognises, and flushes the
 * buffer first so that text already read keeps its old style. Strip reuses the same scan, so it
 * removes exactly the tags Parse accepts.
 */
using System.Globalization;
using System.Text;

namespace Emberveil.Engine;

/// <summary>
/// Splits text with &lt;size=N&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;b&gt; and &lt;i&gt; tags into runs.
/// Tags nest; a closing tag ends the innermost tag of its kind. Anything that is not a well-formed tag, and a
/// closing tag with nothing open, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Names match in any letter case, since TryApply hands over the value as the text spelled it.
    /// </summary>
    static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(255, 255, 255), ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0), ["lime"] = new(0, 255, 0), ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 255, 0), ["cyan"] = new(0, 255, 255), ["aqua"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128),
        ["orange"] = new(255, 165, 0), ["brown"] = new(165, 42, 42), ["purple"] = new(128, 0, 128),
    };

    public static List<TextRun> Parse(string text, float fontSize, Color32 color, bool bold = false)
    {
        var runs = new List<TextRun>();
        var sizes = new Stack<float>(); var colors = new Stack<Color32>();
        int boldDepth = bold ? 1 : 0, italicDepth = 0;
        var current = new StringBuilder();

        void Flush()
        {
            // Two tags in a row leave nothing between them; without this check they would produce
            // an empty run.
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), sizes.Count > 0 ? sizes.Peek() : fontSize,
                colors.Count > 0 ? colors.Peek() : color, boldDepth > 0, italicDepth > 0));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    // If the tag is refused, just its opening bracket becomes text and the scan
                    // resumes one character later, so a real tag starting inside the refused
                    // stretch is still found.
                    var tag = text.AsSpan(i + 1, end - i - 1).Trim().ToString();
                    if (TryApply(tag, sizes, colors, ref boldDepth, ref italicDepth, Flush, bold))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        // Size and colour are placeholders here, as only the text of each run is read.
        foreach (var run in Parse(text, 1, Color32.White)) sb.Append(run.Text);
        return sb.ToString();
    }

    static bool TryApply(string tag, Stack<float> sizes, Stack<Color32> colors, ref int boldDepth, ref int italicDepth,
        Action flush, bool baseBold)
    {
        var lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "b": flush(); boldDepth++; return true;
            case "i": flush(); italicDepth++; return true;
            // A bold base style counts as one open level that tags cannot close: with baseBold the
            // depth starts at 1, so a lone closing b tag fails this guard and stays in the text.
            case "/b" when boldDepth > (baseBold ? 1 : 0): flush(); boldDepth--; return true;
            case "/i" when italicDepth > 0: flush(); italicDepth--; return true;
            case "/size" when sizes.Count > 0: flush(); sizes.Pop(); return true;
            case "/color" when colors.Count > 0: flush(); colors.Pop(); return true;
        }
        if (lower.StartsWith("size="))
        {
            var value = tag[5..].Trim().Trim('"');
            // Values are checked before the flush, so a refused tag neither splits the run nor
            // touches the stacks. The invariant culture reads "1.5" the same under every locale.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            flush();
            sizes.Push(size);
            return true;
        }
        if (lower.StartsWith("color="))
        {
            if (!TryColor(tag[6..].Trim().Trim('"'), out var c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        return false;
    }

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(string value, out Color32 color)
    {
        color = default;
        if (Named.TryGetValue(value, out color)) return true;
        if (value.Length < 2 || value[0] != '#') return false;
        var hex = value[1..];
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            case 3:
                // Each hex digit is widened by 17, which repeats it: "#F80" gives 15, 8 and 0,
                // hence 255, 136 and 0, the same as "#FF8800".
                color = new Color32((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            case 6:
                color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                // Alpha is the last byte, so "#FF000080" is red 255 with alpha 128; each cast
                // keeps the low eight bits of the shifted value.
                color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }
}
