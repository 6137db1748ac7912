using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>Turns root units into screen pixels for one draw of the UI tree.</summary>
internal sealed class UiDrawContext
{
    public UiDrawContext(IDrawing2D drawing, float scale)
    {
        Drawing = drawing;
        Scale = scale;
    }

    public IDrawing2D Drawing { get; }
    public float Scale { get; }

    public RectF ToScreen(float x, float y, float w, float h) => new(x * Scale, y * Scale, w * Scale, h * Scale);

    public Vector2 ToScreen(Vector2 p) => p * Scale;

    public void Text(string text, Vector2 rootPos, float fontSize, Color32 color) =>
        Drawing.DrawText(text, rootPos * Scale, fontSize * Scale, color);

    /// <summary>Text size in root units (measured at the drawn pixel size, so window fonts stay exact).</summary>
    public Vector2 Measure(string text, float fontSize) => Drawing.MeasureText(text, fontSize * Scale) / Scale;
}
