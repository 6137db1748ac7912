using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Immediate-mode GUI drawing, valid inside the GUI pass (<c>OnGui</c>). Rectangles are screen pixels with the
/// origin at the top-left; drawing goes through the backend's <see cref="IDrawing2D"/>.
/// </summary>
public static partial class Gui
{
    /// <summary>Font size used when a style leaves it at 0.</summary>
    public const float DefaultFontSize = 14f;

    static readonly GuiStyle LabelStyle = GuiStyle.Label();
    static readonly GuiStyle ButtonStyle = GuiStyle.Button();

    static IDrawing2D Drawing => Engine.Backend.Drawing;

    public static void Label(RectF rect, string text, GuiStyle? style = null) => DrawText(rect, text, style ?? LabelStyle);

    /// <summary>True on the frame the left button is released over the button after being pressed over it.</summary>
    public static bool Button(RectF rect, string text, GuiStyle? style = null)
    {
        style ??= ButtonStyle;
        var pointer = Input.MousePosition;
        bool over = rect.Contains(pointer);
        bool pressedHere = rect.Contains(Input.GetMousePressPosition(0));
        bool clicked = over && pressedHere && Input.GetMouseButtonUp(0);
        if (!style.NoBackground)
        {
            var bg = style.Background;
            if (over && Input.GetMouseButton(0) && pressedHere) bg = Shade(bg, 0.7f);
            else if (over) bg = Shade(bg, 1.3f);
            Drawing.FillRect(rect, bg);
        }
        DrawText(rect, text, style);
        return clicked;
    }

    /// <summary>A box with optional text.</summary>
    public static void Box(RectF rect, string text = "", GuiStyle? style = null)
    {
        style ??= ButtonStyle;
        Drawing.FillRect(rect, style.Background);
        if (text.Length > 0) DrawText(rect, text, style);
    }

    public static void DrawTexture(RectF rect, Texture texture) =>
        Drawing.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height), rect, Color32.White);

    static void DrawText(RectF rect, string text, GuiStyle style)
    {
        float size = style.FontSize > 0 ? style.FontSize : DefaultFontSize;
        var runs = style.RichText ? RichText.Parse(text, size, style.TextColor, style.Bold)
                                  : new List<TextRun> { new(text, size, style.TextColor, style.Bold, false) };
        var drawing = Drawing;
        foreach (var piece in TextLayout.Arrange(drawing, runs, rect, style.Alignment, style.WordWrap))
        {
            drawing.DrawText(piece.Run.Text, piece.Position, piece.Run.FontSize, piece.Run.Color);
            // no bold face is loaded: a second pass one pixel over thickens the strokes
            if (piece.Run.Bold) drawing.DrawText(piece.Run.Text, piece.Position + new Vector2(1, 0), piece.Run.FontSize, piece.Run.Color);
        }
    }

    static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
}
