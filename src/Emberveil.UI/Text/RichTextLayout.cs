/*
 * Arrange walks the segments once, measures text through the caller's callback and collects the
 * pieces in a pending line. Put adds a piece and grows that line; EndLine settles the vertical
 * positions, which depend on the tallest piece, and moves the line into the result. The returned
 * size is the widest line by the sum of the line heights.
 */
using System.Numerics;

namespace Emberveil.UI;

/// <summary>Places rich-text runs on lines: breaks at "\n" and, when a width is given, wraps by character.</summary>
internal static class RichTextLayout
{
    internal readonly record struct Placed(RichTextSegment Segment, string Text, Vector2 Position, Vector2 Size);

    public static (List<Placed> Items, Vector2 Size) Arrange(IReadOnlyList<RichTextSegment> segments, float maxWidth, Func<string, float, Vector2> measure)
    {
        var items = new List<Placed>();
        var line = new List<Placed>();
        float x = 0, y = 0, lineHeight = 0, widest = 0;

        void EndLine()
        {
            foreach (var p in line) items.Add(p with { Position = new Vector2(p.Position.X, y + (lineHeight - p.Size.Y)) });
            widest = Math.Max(widest, x);
            y += lineHeight;
            line.Clear();
            x = 0;
            lineHeight = 0;
        }

        void Put(RichTextSegment seg, string text, Vector2 size)
        {
            // The x > 0 test lets a piece wider than maxWidth stand alone on its line instead of
            // leaving an empty line above it.
            if (maxWidth > 0 && x > 0 && x + size.X > maxWidth) EndLine();
            line.Add(new Placed(seg, text, new Vector2(x, 0), size));
            x += size.X;
            lineHeight = Math.Max(lineHeight, size.Y);
        }

        foreach (var seg in segments)
        {
            if (seg.Emoji is { } e) { Put(seg, seg.Text, new Vector2(e.Width, e.Height)); continue; }
            var parts = seg.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                // A blank line has no piece to give it height, so it takes the font size.
                if (p > 0) { if (lineHeight == 0) lineHeight = seg.FontSize; EndLine(); }
                var part = parts[p];
                if (part.Length == 0) continue;
                var whole = measure(part, seg.FontSize);
                if (maxWidth <= 0 || x + whole.X <= maxWidth) { Put(seg, part, whole); continue; }
                foreach (var ch in SplitChars(part)) Put(seg, ch, measure(ch, seg.FontSize));
            }
        }
        if (line.Count > 0) EndLine();
        return (items, new Vector2(widest, y));
    }

    static IEnumerable<string> SplitChars(string s)
    {
        // Text elements keep a surrogate pair or a combining sequence together in one piece.
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }
}
