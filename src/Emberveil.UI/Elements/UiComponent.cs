/*
 * Keeps an ordered child list that sets both painting and pointer order: later children are drawn
 * over earlier ones and are asked first for a hit. AddChildAt and RemoveChild change the list and
 * the child's Parent together, so the two stay in step, and then call OnChildrenChanged for
 * subclasses to react. Draw and HitTest walk down the tree, each adding its own X and Y to the
 * origin it was given before passing it on. Child and controller lookups are linear, and the first
 * match wins.
 */
using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>An element holding named children and page switches; package components become these.</summary>
public class UiComponent : UiObject
{
    readonly List<UiObject> _children = new();
    readonly List<UiController> _controllers = new();

    /// <summary>When true the component's own rectangle catches the pointer, not only its children.</summary>
    public bool Opaque { get; set; }

    /// <summary>When true drawing is clipped to the component's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The package item this component was made from, if any.</summary>
    public UiPackageItem? PackageItem { get; internal set; }

    public IReadOnlyList<UiObject> Children => _children;
    public int NumChildren => _children.Count;
    public IReadOnlyList<UiController> Controllers => _controllers;

    public T AddChild<T>(T child) where T : UiObject => AddChildAt(child, _children.Count);

    /// <summary>The non-generic form, for scripts (the binding layer does not call generic methods).</summary>
    public UiObject AddChild(UiObject child) => AddChildAt(child, _children.Count);

    /// <summary>
    /// The index counts positions after the child has left its old place: with A, B, C, moving A to
    /// index 2 gives B, C, A. An index outside the list is clamped to its ends.
    /// </summary>
    public T AddChildAt<T>(T child, int index) where T : UiObject
    {
        if (child == this || child is UiRoot) throw new ArgumentException("an element cannot hold itself or the root");
        // A move within this component skips RemoveChild, so OnChildrenChanged runs once, at the
        // end; another parent is left through RemoveChild so that its own hook runs.
        if (child.Parent == this) _children.Remove(child);
        else child.Parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        OnChildrenChanged();
        return child;
    }

    public void RemoveChild(UiObject child)
    {
        if (child.Parent != this) return;
        _children.Remove(child);
        child.Parent = null;
        OnChildrenChanged();
    }

    public void RemoveChildren(bool dispose = false)
    {
        // Loops over a copy because both branches take the child out of _children; Dispose does so
        // through RemoveFromParent.
        foreach (var c in _children.ToArray())
        {
            if (dispose) c.Dispose(); else RemoveChild(c);
        }
    }

    public int GetChildIndex(UiObject child) => _children.IndexOf(child);

    public void SetChildIndex(UiObject child, int index)
    {
        if (child.Parent != this) return;
        _children.Remove(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        OnChildrenChanged();
    }

    public UiObject? GetChildAt(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>The first direct child with this name.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    public T? GetChild<T>(string name) where T : UiObject => GetChild(name) as T;

    /// <summary>A descendant by names joined with "." or "/" ("com_tip.btn_confirm").</summary>
    public UiObject? GetChildByPath(string path)
    {
        UiObject? current = this;
        foreach (var part in path.Split('.', '/'))
        {
            // Only components have children, so a path that goes on past a plain element finds
            // nothing.
            if (current is not UiComponent c) return null;
            current = c.GetChild(part);
            if (current == null) return null;
        }
        return current;
    }

    public UiController? GetController(string name)
    {
        foreach (var c in _controllers) if (c.Name == name) return c;
        return null;
    }

    public UiController AddController(UiController controller)
    {
        controller.Owner = this;
        _controllers.Add(controller);
        return controller;
    }

    internal virtual void OnChildrenChanged() { }

    public override void Dispose()
    {
        if (IsDisposed) return;
        // Children go first, again over a copy since each one detaches itself; base.Dispose then
        // detaches this component and sets IsDisposed.
        foreach (var c in _children.ToArray()) c.Dispose();
        base.Dispose();
    }

    internal override void Draw(UiDrawContext ctx, Vector2 origin)
    {
        var at = origin + new Vector2(X, Y);
        DrawSelf(ctx, at);
        // The clip starts after DrawSelf, so it limits the children only, and it must be popped
        // below to leave later siblings unclipped.
        if (ClipChildren) ctx.Drawing.PushClip(ctx.ToScreen(at.X, at.Y, Width, Height));
        foreach (var c in _children.ToArray())
            if (c.IsShown) c.Draw(ctx, at);
        if (ClipChildren) ctx.Drawing.PopClip();
    }

    /// <summary>Drawn below the children (progress fills, pressed shading).</summary>
    internal virtual void DrawSelf(UiDrawContext ctx, Vector2 at) { }

    internal override UiObject? HitTest(Vector2 point, Vector2 origin)
    {
        if (!IsShown || !Touchable) return null;
        var at = origin + new Vector2(X, Y);
        bool inside = new RectF(at.X, at.Y, Width, Height).Contains(point);
        // Clipped children cannot be hit outside the rectangle; without clipping, a child that
        // sticks out still catches the pointer there.
        if (ClipChildren && !inside) return null;
        // Runs from last to first, the reverse of drawing, so the topmost child wins.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(point, at);
            if (hit != null) return hit;
        }
        return Opaque && inside ? this : null;
    }
}
