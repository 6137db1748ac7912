/*
 * Stands in for the screen in tests: it is passed to UiRoot.Render and keeps the drawn rectangles,
 * texts and textures in lists, in drawing order.
 */
using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI.Tests;

/// <summary>Headless drawing that remembers what was drawn, to check positions and sizes.</summary>
internal sealed class RecordingDrawing : IDrawing2D
{
    /// <summary>
    /// Text is measured by the headless drawing, so layout here matches the rest of the tests.
    /// </summary>
    readonly HeadlessDrawing _metrics = new();

    public int ScreenWidth { get; set; } = 1334;
    public int ScreenHeight { get; set; } = 750;

    public List<RectF> Rects { get; } = new();
    public List<(string Text, Vector2 Position, float Size)> Texts { get; } = new();
    public List<(string Texture, RectF Target)> Textures { get; } = new();

    public void FillRect(RectF rect, Color32 color) => Rects.Add(rect);
    /// <summary>
    /// Only the name and target are kept; the source area and tint are not recorded.
    /// </summary>
    public void DrawTexture(Texture texture, RectF source, RectF target, Color32 tint) => Textures.Add((texture.Name, target));
    public void DrawRenderTexture(RenderTexture texture, RectF target, Color32 tint) => Textures.Add((texture.Name, target));
    public void DrawText(string text, Vector2 position, float fontSize, Color32 color) => Texts.Add((text, position, fontSize));
    public Vector2 MeasureText(string text, float fontSize) => _metrics.MeasureText(text, fontSize);
    /// <summary>
    /// Clipping is ignored, so elements outside a clip are still recorded.
    /// </summary>
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
