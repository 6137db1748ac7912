using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>A line (or lines, split at "\n") of plain text in the default font.</summary>
public class UiTextField : UiObject
{
    string _text = "";

    public UiTextField() { Touchable = false; }

    public virtual string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            UiFonts.Prepare(_text);
            if (AutoSize) FitToText();
        }
    }

    public float FontSize { get; set; } = 24;
    public Color32 Color { get; set; } = Color32.Black;
    public UiAlign Align { get; set; }
    public UiVerticalAlign VerticalAlign { get; set; }

    /// <summary>When true the element's size follows its text.</summary>
    public bool AutoSize { get; set; }

    /// <summary>The text as drawn (input fields mask passwords here).</summary>
    public virtual string DisplayText => _text;

    /// <summary>Measured size of the displayed text, in root units.</summary>
    public Vector2 TextSize => Engine.Engine.Backend.Drawing.MeasureText(DisplayText, FontSize);

    public void FitToText()
    {
        var s = TextSize;
        Width = s.X;
        Height = s.Y;
    }

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        var text = DisplayText;
        if (text.Length == 0) return;
        var size = ctx.Measure(text, FontSize);
        ctx.Text(text, AlignedOrigin(origin, size), FontSize, Color);
    }

    internal Vector2 AlignedOrigin(Vector2 origin, Vector2 contentSize)
    {
        float x = origin.X + X, y = origin.Y + Y;
        x += Align switch { UiAlign.Center => (Width - contentSize.X) / 2, UiAlign.Right => Width - contentSize.X, _ => 0 };
        y += VerticalAlign switch { UiVerticalAlign.Middle => (Height - contentSize.Y) / 2, UiVerticalAlign.Bottom => Height - contentSize.Y, _ => 0 };
        return new Vector2(x, y);
    }
}
