/*
 * Lays out styled runs in two passes: the first splits them into measured lines, the second turns
 * those lines into positioned pieces. Alignment needs the width of each finished line and the
 * total height, so no position can be set until the first pass ends. Tokens supplies the break
 * points when wrapping is on.
 */
using System.Numerics;

namespace Emberveil.Engine;

/// <summary>Places rich-text runs in a rectangle: lines at newlines (and at the edge when wrapping), then alignment.</summary>
internal static class TextLayout
{
    public readonly record struct Piece(TextRun Run, Vector2 Position);

    public static List<Piece> Arrange(IDrawing2D drawing, List<TextRun> runs, RectF rect, TextAnchor anchor, bool wrap)
    {
        // These three lists run in parallel, one entry per line, and the last entry is the line
        // being filled; NewLine must extend all of them together.
        var lines = new List<List<(TextRun Run, float Width)>> { new() };
        var lineWidths = new List<float> { 0 };
        var lineHeights = new List<float> { 0 };

        void NewLine(float minHeight)
        {
            // A line with no text takes the height of the run that broke it, so "a", a blank line
            // and "b" at size 14 total 42, not 28.
            if (lineHeights[^1] == 0) lineHeights[^1] = minHeight;
            lines.Add(new());
            lineWidths.Add(0);
            lineHeights.Add(0);
        }

        void Add(TextRun run)
        {
            if (run.Text.Length == 0) return;
            float width = drawing.MeasureText(run.Text, run.FontSize).X;
            lines[^1].Add((run, width));
            lineWidths[^1] += width;
            lineHeights[^1] = Math.Max(lineHeights[^1], run.FontSize);
        }

        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) NewLine(run.FontSize);
                if (!wrap) { Add(run with { Text = parts[p] }); continue; }
                foreach (var token in Tokens(parts[p]))
                {
                    float w = drawing.MeasureText(token, run.FontSize).X;
                    // The first token of a line is placed even when wider than the rectangle,
                    // which avoids an empty line before it. At width 100, a line of 90 plus a word
                    // of 30 wraps.
                    if (lineWidths[^1] > 0 && lineWidths[^1] + w > rect.Width)
                    {
                        NewLine(run.FontSize);
                        // The space that caused the break is dropped so the new line is not
                        // indented.
                        if (token == " ") continue;
                    }
                    Add(run with { Text = token });
                }
            }
        }

        float total = 0;
        foreach (var h in lineHeights) total += h;
        // Relies on the anchor's numeric order, three columns to a row: 4 gives row 1, column 1,
        // centred both ways.
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float y = rect.Y + row switch { 1 => (rect.Height - total) / 2, 2 => rect.Height - total, _ => 0 };
        var pieces = new List<Piece>();
        for (int l = 0; l < lines.Count; l++)
        {
            float x = rect.X + column switch { 1 => (rect.Width - lineWidths[l]) / 2, 2 => rect.Width - lineWidths[l], _ => 0 };
            foreach (var (run, width) in lines[l])
            {
                // smaller runs sit on the line's baseline
                pieces.Add(new Piece(run, new Vector2(x, y + lineHeights[l] - run.FontSize)));
                x += width;
            }
            y += lineHeights[l];
        }
        return pieces;
    }

    /// <summary>Words, single spaces and single wide (CJK) characters: the places a line may break.</summary>
    static IEnumerable<string> Tokens(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == ' ' || ch >= 0x2E80)
            {
                // Adjacent break characters have no word between them, so no empty token is
                // produced.
                if (i > start) yield return text[start..i];
                yield return ch.ToString();
                start = i + 1;
            }
        }
        if (start < text.Length) yield return text[start..];
    }
}
