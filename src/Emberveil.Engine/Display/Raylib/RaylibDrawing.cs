/*
 * Sends filled rectangles, textures and text to raylib as immediate calls and keeps the nested
 * clip rectangles. Each stack entry is already cut down to the ones below it, so the top alone is
 * what the scissor needs. PushClip and PopClip must be paired within a frame, and EndFrame empties
 * whatever remains. Textures go through RaylibTextures, which may upload them during the draw
 * call, so drawing needs an open window.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>2D drawing into the window through raylib, with the CJK font cache for text.</summary>
internal sealed class RaylibDrawing : IDrawing2D
{
    readonly Stack<RectF> _clips = new();
    RaylibFontCache? _fonts;

    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    /// <summary>
    /// Built at the first text drawn or measured; Dispose reads the field instead, so closing never
    /// creates a cache just to free it.
    /// </summary>
    public RaylibFontCache Fonts => _fonts ??= new RaylibFontCache();

    public void FillRect(RectF rect, Color32 color) =>
        RL.DrawRectangleRec(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), RaylibColor.From(color));

    public void DrawTexture(Texture texture, RectF source, RectF target, Color32 tint)
    {
        // A texture that could not be decoded comes back as null and draws nothing.
        if (RaylibTextures.Get(texture) is not { } tex) return;
        RL.DrawTexturePro(tex, new Raylib_cs.Rectangle(source.X, source.Y, source.Width, source.Height),
            new Raylib_cs.Rectangle(target.X, target.Y, target.Width, target.Height), Vector2.Zero, 0, RaylibColor.From(tint));
    }

    public void DrawRenderTexture(RenderTexture texture, RectF target, Color32 tint)
    {
        var rt = RaylibTextures.Get(texture);
        // frame buffers are stored bottom-up
        RL.DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height),
            new Raylib_cs.Rectangle(target.X, target.Y, target.Width, target.Height), Vector2.Zero, 0, RaylibColor.From(tint));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color32 color)
    {
        text = WithoutCarriageReturns(text);
        if (text.Length == 0) return;
        RL.DrawTextEx(Fonts.For(text), text, position, fontSize, 0, RaylibColor.From(color));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        text = WithoutCarriageReturns(text);
        // Empty text still reports one line's height, so a blank label keeps its row.
        return text.Length == 0 ? new Vector2(0, fontSize) : Fonts.Measure(text, fontSize);
    }

    /// <summary>Texts may end their lines with CR LF; the font has no glyph for CR, which would show as "?".</summary>
    static string WithoutCarriageReturns(string text) => text.Contains('\r') ? text.Replace("\r", "") : text;

    public void PushClip(RectF rect)
    {
        if (_clips.Count > 0) rect = Intersect(rect, _clips.Peek());
        _clips.Push(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // The scissor is a single setting, not a stack, so the outer clip has to be set again.
        if (_clips.Count == 0) RL.EndScissorMode();
        else Scissor(_clips.Peek());
    }

    /// <summary>Drops clips left open by a faulty GUI handler so the next frame starts unclipped.</summary>
    public void EndFrame()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        RL.EndScissorMode();
    }

    public void Dispose() => _fonts?.Dispose();

    /// <summary>
    /// Origin rounds down and size rounds up, each on its own: X 10.6 with width 20.2 becomes 10
    /// and 21.
    /// </summary>
    static void Scissor(RectF r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    static RectF Intersect(RectF a, RectF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float r = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give size 0, not a negative one: spans 0-10 and 20-30 give x
        // 20, r 10, width 0.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }
}
