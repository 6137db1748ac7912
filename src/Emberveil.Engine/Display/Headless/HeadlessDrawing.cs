using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Draws nothing; measures text as fixed-width glyphs so layout stays deterministic. With <see cref="Record"/> on,
/// it keeps the texts and rectangles of the last frame so tests can see what the GUI drew.
/// </summary>
public sealed class HeadlessDrawing : IDrawing2D
{
    readonly List<DrawnText> _texts = new();
    readonly List<(RectF Rect, Color32 Color)> _rects = new();

    public int ScreenWidth { get; set; } = 1334;
    public int ScreenHeight { get; set; } = 750;

    public bool Record { get; set; }
    public IReadOnlyList<DrawnText> Texts => _texts;
    public IReadOnlyList<(RectF Rect, Color32 Color)> Rects => _rects;

    public void Clear() { _texts.Clear(); _rects.Clear(); }

    public void FillRect(RectF rect, Color32 color) { if (Record) _rects.Add((rect, color)); }
    public void DrawTexture(Texture texture, RectF source, RectF target, Color32 tint) { }
    public void DrawRenderTexture(RenderTexture texture, RectF target, Color32 tint) { }

    public void DrawText(string text, Vector2 position, float fontSize, Color32 color)
    {
        if (Record) _texts.Add(new DrawnText(text, position, fontSize, color));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        float width = 0, widest = 0;
        int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = Math.Max(widest, width); width = 0; lines++; continue; }
            width += ch < 0x2E80 ? fontSize * 0.5f : fontSize; // CJK glyphs are full width
        }
        return new Vector2(Math.Max(widest, width), lines * fontSize);
    }

    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
