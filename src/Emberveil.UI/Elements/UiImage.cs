using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>A package image (or any texture) stretched over the element's rectangle.</summary>
public sealed class UiImage : UiObject
{
    string? _url;

    public Texture? Texture { get; set; }
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The "ui://Package/Item" of the image; setting it loads the item's texture.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            _url = value;
            Texture = value == null ? null : UiPackage.GetItemByUrl(value)?.GetTexture();
        }
    }

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        if (Texture == null) return;
        ctx.Drawing.DrawTexture(Texture, new RectF(0, 0, Texture.Width, Texture.Height),
            ctx.ToScreen(origin.X + X, origin.Y + Y, Width, Height), Color);
    }
}
