namespace Emberveil.Engine;

/// <summary>How a GUI label or button looks.</summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        Bold = other.Bold;
        TextColor = other.TextColor;
        NoBackground = other.NoBackground;
        Background = other.Background;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
    }

    /// <summary>Pixels; 0 means the GUI's default size.</summary>
    public int FontSize { get; set; }
    public bool Bold { get; set; }
    public Color32 TextColor { get; set; } = Color32.White;
    /// <summary>Draw only the text, no box behind it.</summary>
    public bool NoBackground { get; set; }
    public Color32 Background { get; set; } = new(60, 60, 60, 220);
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    /// <summary>Reads &lt;size&gt;, &lt;color&gt;, &lt;b&gt; and &lt;i&gt; tags.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>A label: text only, top-left.</summary>
    public static GuiStyle Label() => new() { NoBackground = true };

    /// <summary>A button: a box with centred text.</summary>
    public static GuiStyle Button() => new() { Alignment = TextAnchor.MiddleCenter };
}
