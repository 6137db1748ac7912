/*
 * Holds at most one kind of content at a time: a texture, a render texture or a component it
 * created. Each setter calls ClearContent before storing its own value, so the previous content is
 * dropped and an owned component is disposed. Draw and HitTest then pick their path by which field
 * is filled, with the component first. Fill and Color apply to the two texture kinds only; a
 * component is drawn at its own size from the loader's corner.
 */
using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>Shows a texture, a render texture, or a package item (image or component) given by its URL.</summary>
public sealed class UiLoader : UiObject
{
    string? _url;

    public UiLoaderFill Fill { get; set; } = UiLoaderFill.ScaleFree;
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The component made from a component item, while one is shown.</summary>
    public UiComponent? Component { get; private set; }

    Texture? _texture;
    RenderTexture? _renderTexture;

    public Texture? Texture
    {
        get => _texture;
        // Clearing must come first, since it nulls _texture too; _url is reset because the content
        // no longer comes from a package item.
        set { ClearContent(); _url = null; _texture = value; }
    }

    public RenderTexture? RenderTexture
    {
        get => _renderTexture;
        set { ClearContent(); _url = null; _renderTexture = value; }
    }

    /// <summary>"ui://Package/Item": an image item shows its texture, a component item an instance of it.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            // Old content goes before the lookup, so an empty URL or an unknown item leaves the
            // loader blank.
            ClearContent();
            _url = value;
            if (string.IsNullOrEmpty(value)) return;
            var item = UiPackage.GetItemByUrl(value);
            if (item == null) { EngineLog.Warning($"loader '{Name}': no item {value}"); return; }
            if (item.Type == UiItemType.Image) _texture = item.GetTexture();
            else if (item.Type == UiItemType.Component)
            {
                Component = item.Owner.CreateObject(item.Name) as UiComponent;
                // The component has no Parent, as a loader is not a UiComponent; Holder gives it
                // the link that EventParent and OnStage follow upwards.
                if (Component != null) Component.Holder = this;
            }
        }
    }

    void ClearContent()
    {
        Component?.Dispose();
        Component = null;
        _texture = null;
        _renderTexture = null;
    }

    public override void Dispose()
    {
        ClearContent();
        base.Dispose();
    }

    internal RectF ContentRect(float x, float y, float contentW, float contentH)
    {
        switch (Fill)
        {
            case UiLoaderFill.None: return new RectF(x, y, contentW, contentH);
            // Takes the smaller ratio so that both sides fit: 50 by 50 content in a 200 by 100
            // loader gets s = 2, becomes 100 by 100 and shifts right by 50. Content with a zero
            // side falls to the default case, which avoids dividing by zero.
            case UiLoaderFill.Scale when contentW > 0 && contentH > 0:
                float s = Math.Min(Width / contentW, Height / contentH);
                float w = contentW * s, h = contentH * s;
                return new RectF(x + (Width - w) / 2, y + (Height - h) / 2, w, h);
            default: return new RectF(x, y, Width, Height);
        }
    }

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        float x = origin.X + X, y = origin.Y + Y;
        if (Component != null) { Component.Draw(ctx, new Vector2(x, y)); return; }
        if (_texture != null)
        {
            var r = ContentRect(x, y, _texture.Width, _texture.Height);
            ctx.Drawing.DrawTexture(_texture, new RectF(0, 0, _texture.Width, _texture.Height), ctx.ToScreen(r.X, r.Y, r.Width, r.Height), Color);
        }
        else if (_renderTexture != null)
        {
            var r = ContentRect(x, y, _renderTexture.Width, _renderTexture.Height);
            ctx.Drawing.DrawRenderTexture(_renderTexture, ctx.ToScreen(r.X, r.Y, r.Width, r.Height), Color);
        }
    }

    internal override UiObject? HitTest(Vector2 point, Vector2 origin)
    {
        if (!IsShown || !Touchable) return null;
        // Elements inside the component get the first chance; a miss falls back to the loader's
        // own rectangle.
        if (Component != null) return Component.HitTest(point, origin + new Vector2(X, Y)) ?? base.HitTest(point, origin);
        return base.HitTest(point, origin);
    }
}
