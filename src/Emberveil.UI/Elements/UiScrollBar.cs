using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// A vertical scroll bar for a clipped view: it moves the view's content up and down and draws a track with a
/// thumb sized to the visible share. <see cref="Value"/> runs from 0 to 1; by default 0 shows the top, with
/// <see cref="BottomToTop"/> 0 shows the bottom (the newest lines of a log). A press on the track moves there.
/// </summary>
public sealed class UiScrollBar : UiObject
{
    float _value;

    public UiScrollBar()
    {
        OnTouchBegin.Add(e => MoveTo(e.Position));
    }

    /// <summary>The clipped area the content scrolls in.</summary>
    public UiComponent? View { get; set; }

    /// <summary>The element moved inside <see cref="View"/>; its height is the scrolled length.</summary>
    public UiObject? Content { get; set; }

    public bool BottomToTop { get; set; }

    public Color32 TrackColor { get; set; } = new(40, 40, 40, 160);
    public Color32 ThumbColor { get; set; } = new(200, 200, 200, 220);

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v == _value) { Apply(); return; }
            _value = v;
            Apply();
            OnChanged.Call(new UiEvent(this, default, v));
        }
    }

    public UiEventListener OnChanged { get; } = new();

    /// <summary>The share of the content the view shows, 0..1 (1 when everything fits).</summary>
    public float VisibleShare
    {
        get
        {
            float content = Content?.Height ?? 0, view = View?.Height ?? 0;
            return content <= view || content <= 0 ? 1 : view / content;
        }
    }

    /// <summary>How far the content is moved up, in root units.</summary>
    public float Offset
    {
        get
        {
            float spare = Math.Max(0, (Content?.Height ?? 0) - (View?.Height ?? 0));
            return spare * (BottomToTop ? 1 - _value : _value);
        }
    }

    /// <summary>Places the content for the current value (call after the content's size changed).</summary>
    public void Apply()
    {
        if (Content != null) Content.Y = -Offset;
    }

    void MoveTo(Vector2 rootPoint)
    {
        float local = RootToLocal(rootPoint).Y;
        float fromTop = Height <= 0 ? 0 : Math.Clamp(local / Height, 0, 1);
        Value = BottomToTop ? 1 - fromTop : fromTop;
    }

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        float x = origin.X + X, y = origin.Y + Y;
        ctx.Drawing.FillRect(ctx.ToScreen(x, y, Width, Height), TrackColor);
        float share = VisibleShare;
        if (share >= 1) return;
        float thumb = Math.Max(Height * share, Math.Min(Width, Height));
        float fromTop = BottomToTop ? 1 - _value : _value;
        ctx.Drawing.FillRect(ctx.ToScreen(x, y + (Height - thumb) * fromTop, Width, thumb), ThumbColor);
    }
}
