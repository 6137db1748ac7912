using System.Numerics;

namespace Emberveil.Engine;

/// <summary>RGBA colour, 0..255 per channel.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>From 0..1 channels, rounded.</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}

/// <summary>Screen-space rectangle in pixels, origin top-left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// 2D drawing in screen pixels, used by the GUI pass and the UI toolkit. The window backend draws;
/// the headless backend measures text the same way but draws nothing.
/// </summary>
public interface IDrawing2D
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    void FillRect(RectF rect, Color32 color);
    void DrawTexture(Texture texture, RectF source, RectF target, Color32 tint);
    void DrawRenderTexture(RenderTexture texture, RectF target, Color32 tint);
    void DrawText(string text, Vector2 position, float fontSize, Color32 color);
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Clips further drawing to the rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}
