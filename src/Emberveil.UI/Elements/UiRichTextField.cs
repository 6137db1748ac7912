using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>Text with size and colour tags and emoji drawn from the emoji table; wraps at its width.</summary>
public class UiRichTextField : UiTextField
{
    /// <summary>Emoji table keyed by character code (e.g. 0x1F600); none draws every character as text.</summary>
    public IReadOnlyDictionary<uint, UiEmoji>? Emojies { get; set; }

    /// <summary>When true lines wrap at the element's width.</summary>
    public bool WordWrap { get; set; } = true;

    public IReadOnlyList<RichTextSegment> Segments => RichTextParser.Parse(DisplayText, FontSize, Color, Emojies, UsesTags);

    /// <summary>Input fields show typed brackets as typed.</summary>
    internal virtual bool UsesTags => true;

    /// <summary>Size of the laid-out text and emoji, in root units.</summary>
    public Vector2 ContentSize =>
        RichTextLayout.Arrange(Segments, WordWrap && !AutoSize ? Width : 0, (t, s) => Engine.Engine.Backend.Drawing.MeasureText(t, s)).Size;

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        var segments = Segments;
        if (segments.Count == 0) return;
        var (items, size) = RichTextLayout.Arrange(segments, WordWrap && !AutoSize ? Width : 0, ctx.Measure);
        var at = AlignedOrigin(origin, size);
        foreach (var p in items)
        {
            var pos = at + p.Position;
            if (p.Segment.Emoji is { } e)
            {
                var tex = UiPackage.GetItemByUrl(e.Url)?.GetTexture();
                if (tex != null) ctx.Drawing.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), ctx.ToScreen(pos.X, pos.Y, p.Size.X, p.Size.Y), Color32.White);
            }
            else ctx.Text(p.Text, pos, p.Segment.FontSize, p.Segment.Color);
        }
    }
}
