using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// One element of a UI tree: a named rectangle in its parent's coordinates (root units, origin top-left).
/// Elements are plain objects drawn by the UI root, not scene objects.
/// </summary>
public abstract class UiObject
{
    public string Name { get; set; } = "";
    public UiComponent? Parent { get; internal set; }

    /// <summary>The loader showing this component, when it is a loader's content (events bubble to it).</summary>
    internal UiObject? Holder { get; set; }

    internal UiObject? EventParent => (UiObject?)Parent ?? Holder;

    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>When false the pointer passes through this element (and its children).</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Shown only on the listed pages of a page switch, when set.</summary>
    public UiPageRule? PageRule { get; set; }

    /// <summary>Free slot for the owner's data.</summary>
    public object? Data { get; set; }

    public bool IsDisposed { get; private set; }

    public UiEventListener OnClick { get; } = new();
    public UiEventListener OnRollOver { get; } = new();
    public UiEventListener OnRollOut { get; } = new();
    public UiEventListener OnTouchBegin { get; } = new();
    public UiEventListener OnTouchEnd { get; } = new();

    /// <summary>Visible by its own flag and its page rule (ignores the parents).</summary>
    public bool IsShown => Visible && !IsDisposed && (PageRule?.Matches ?? true);

    /// <summary>Shown, and every parent up to the root is shown.</summary>
    public bool OnStage
    {
        get
        {
            for (UiObject? o = this; o != null; o = o.EventParent)
            {
                if (!o.IsShown) return false;
                if (o is UiRoot) return true;
            }
            return false;
        }
    }

    public UiRoot? Root
    {
        get
        {
            for (UiObject? o = this; o != null; o = o.Parent) if (o is UiRoot r) return r;
            return null;
        }
    }

    public void SetPosition(float x, float y) { X = x; Y = y; }

    /// <summary>
    /// The point (0..1 of the size) that stays in place when <see cref="SetSize"/> resizes the element;
    /// (0.5, 0.5) keeps the centre, e.g. for backgrounds fitted to the screen.
    /// </summary>
    public Vector2 Pivot { get; set; }

    public virtual void SetSize(float width, float height)
    {
        X -= (width - Width) * Pivot.X;
        Y -= (height - Height) * Pivot.Y;
        Width = width;
        Height = height;
    }

    /// <summary>Places the element in the middle of its parent (or of the UI root when it has none).</summary>
    public void Center()
    {
        UiComponent? area = Parent ?? UiRoot.Instance;
        X = MathF.Round((area.Width - Width) / 2);
        Y = MathF.Round((area.Height - Height) / 2);
    }

    /// <summary>Position of a local point in root coordinates.</summary>
    public Vector2 LocalToRoot(Vector2 local)
    {
        var p = local;
        for (UiObject? o = this; o != null && o is not UiRoot; o = o.Parent) p += new Vector2(o.X, o.Y);
        return p;
    }

    public Vector2 RootToLocal(Vector2 rootPoint) => rootPoint - LocalToRoot(Vector2.Zero);

    public RectF RootRect
    {
        get
        {
            var p = LocalToRoot(Vector2.Zero);
            return new RectF(p.X, p.Y, Width, Height);
        }
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Removes the element from its parent and makes it unusable; children go with it.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        RemoveFromParent();
        IsDisposed = true;
        OnClick.Clear(); OnRollOver.Clear(); OnRollOut.Clear(); OnTouchBegin.Clear(); OnTouchEnd.Clear();
    }

    /// <summary>Draws the element whose top-left corner is at <paramref name="origin"/> (root coordinates).</summary>
    internal abstract void Draw(UiDrawContext ctx, Vector2 origin);

    /// <summary>The topmost touchable element under the point (root coordinates), or none.</summary>
    internal virtual UiObject? HitTest(Vector2 point, Vector2 origin)
    {
        if (!IsShown || !Touchable) return null;
        return new RectF(origin.X + X, origin.Y + Y, Width, Height).Contains(point) ? this : null;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
