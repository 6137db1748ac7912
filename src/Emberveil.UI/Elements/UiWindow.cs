namespace Emberveil.UI;

/// <summary>
/// A component shown above everything else on the UI root. A modal window blocks the pointer from
/// whatever lies below it; the root keeps a single modal shade right under the topmost modal window.
/// </summary>
public sealed class UiWindow : UiComponent
{
    UiComponent? _content;

    public UiWindow() { Opaque = true; }

    /// <summary>The window's content; the window takes its size.</summary>
    public UiComponent? ContentPane
    {
        get => _content;
        set
        {
            if (_content == value) return;
            if (_content != null) RemoveChild(_content);
            _content = value;
            if (value == null) return;
            value.SetPosition(0, 0);
            AddChild(value);
            SetSize(value.Width, value.Height);
            if (string.IsNullOrEmpty(Name)) Name = value.Name;
        }
    }

    public bool Modal { get; set; }

    public bool IsShowing => Parent is UiRoot;

    public void Show() => UiRoot.Instance.ShowWindow(this);

    public void Hide()
    {
        if (Parent is UiRoot root) root.HideWindow(this);
    }

    /// <summary>Centres the window on the UI root.</summary>
    public void CenterOn(UiRoot root)
    {
        X = MathF.Round((root.Width - Width) / 2);
        Y = MathF.Round((root.Height - Height) / 2);
    }

    public void BringToFront()
    {
        if (Parent is UiRoot root) root.ShowWindow(this);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        Hide();
        base.Dispose();
    }
}
