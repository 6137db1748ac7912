/*
 * Draws a fill and then an outline over it, each skipped when its alpha is zero; the outline also
 * needs a positive LineSize.
 */
using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>A filled rectangle with an optional outline: panel backgrounds, bar tracks, separators.</summary>
public sealed class UiGraph : UiObject
{
    public Color32 FillColor { get; set; } = Color32.White;
    public Color32 LineColor { get; set; } = Color32.Clear;
    public float LineSize { get; set; }

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        float x = origin.X + X, y = origin.Y + Y;
        if (FillColor.A > 0) ctx.Drawing.FillRect(ctx.ToScreen(x, y, Width, Height), FillColor);
        if (LineSize > 0 && LineColor.A > 0)
        {
            // The four bars lie inside the rectangle, so the outline never enlarges it: at 100 by
            // 40 with size 2, the bottom bar starts at y + 38 and the right one at x + 98.
            float l = LineSize;
            ctx.Drawing.FillRect(ctx.ToScreen(x, y, Width, l), LineColor);
            ctx.Drawing.FillRect(ctx.ToScreen(x, y + Height - l, Width, l), LineColor);
            ctx.Drawing.FillRect(ctx.ToScreen(x, y, l, Height), LineColor);
            ctx.Drawing.FillRect(ctx.ToScreen(x + Width - l, y, l, Height), LineColor);
        }
    }
}
