using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// The top of the UI: panels' components and windows live here. It scales a design resolution to the
/// screen, draws in the GUI pass and routes pointer input to the topmost element under the pointer.
/// </summary>
public sealed class UiRoot : UiComponent
{
    static UiRoot? _instance;

    readonly UiGraph _modalLayer = new() { Name = "ModalLayer" };
    readonly Dictionary<UiObject, int> _panelOrder = new();
    readonly List<UiObject> _overlays = new();
    readonly List<UiObject> _hoverChain = new();
    UiObject? _pressed;
    SceneObject? _driverObject;

    UiRoot()
    {
        Name = "UiRoot";
        Opaque = false;
    }

    public static UiRoot Instance
    {
        get
        {
            if (_instance != null) return _instance;
            UiToolkit.EnsureHooked();
            _instance = new UiRoot();
            _instance.Attach();
            return _instance;
        }
    }

    public static bool HasInstance => _instance != null;

    /// <summary>True when the pointer is over a touchable UI element (read after this frame's input).</summary>
    public static bool IsPointerOverUI => _instance?.HoverTarget != null;

    public int DesignWidth { get; private set; }
    public int DesignHeight { get; private set; }
    public UiScaleMatch Match { get; private set; }

    /// <summary>Screen pixels per root unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The element under the pointer this frame, if any.</summary>
    public UiObject? HoverTarget => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    public UiInputField? FocusedInput { get; private set; }

    /// <summary>Scales the root so that a design of this size fits the screen, matching width or height.</summary>
    public void SetContentScaleFactor(int designWidth, int designHeight, UiScaleMatch match = UiScaleMatch.MatchWidthOrHeight)
    {
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Match = match;
        var d = Engine.Engine.Backend.Drawing;
        ApplyScreen(d.ScreenWidth, d.ScreenHeight);
    }

    /// <summary>Screen pixels per design unit for this screen.</summary>
    public static float ComputeScale(int screenWidth, int screenHeight, int designWidth, int designHeight, UiScaleMatch match)
    {
        if (designWidth <= 0 || designHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1;
        float sx = (float)screenWidth / designWidth, sy = (float)screenHeight / designHeight;
        return match switch
        {
            UiScaleMatch.MatchWidth => sx,
            UiScaleMatch.MatchHeight => sy,
            _ => Math.Min(sx, sy),
        };
    }

    /// <summary>Re-fits the root to a screen size (done every frame from the display).</summary>
    public void ApplyScreen(int screenWidth, int screenHeight)
    {
        ScaleFactor = ComputeScale(screenWidth, screenHeight, DesignWidth, DesignHeight, Match);
        Width = screenWidth / ScaleFactor;
        Height = screenHeight / ScaleFactor;
        X = Y = 0;
        _modalLayer.SetSize(Width, Height);
    }

    /// <summary>Adds a panel's component below every window, ordered by sorting order.</summary>
    public void AddPanelContent(UiObject content, int sortingOrder = 0)
    {
        _panelOrder[content] = sortingOrder;
        int index = 0;
        while (index < NumChildren)
        {
            var c = GetChildAt(index)!;
            if (c is UiWindow || c == _modalLayer) break;
            if (_panelOrder.TryGetValue(c, out var order) && order > sortingOrder) break;
            if (!_panelOrder.ContainsKey(c)) break;
            index++;
        }
        AddChildAt(content, index);
    }

    /// <summary>Shows the window on top of everything but the overlays (or brings it there).</summary>
    public void ShowWindow(UiWindow window)
    {
        if (window.Parent == this) RemoveChild(window);
        AddChildAt(window, FirstOverlayIndex());
        UpdateModalLayer();
    }

    /// <summary>
    /// Adds an element drawn above everything else, windows and the modal shade included, and hit first
    /// (developer panels such as the error log). Later overlays go on top of earlier ones.
    /// </summary>
    public void AddOverlay(UiObject overlay)
    {
        _overlays.Remove(overlay);
        _overlays.Add(overlay);
        AddChild(overlay);
    }

    int FirstOverlayIndex()
    {
        int index = NumChildren;
        while (index > 0 && _overlays.Contains(GetChildAt(index - 1)!)) index--;
        return index;
    }

    public void HideWindow(UiWindow window)
    {
        if (window.Parent != this) return;
        if (FocusedInput != null && IsInside(FocusedInput, window)) EndFocus();
        RemoveChild(window);
        UpdateModalLayer();
    }

    /// <summary>True while a modal window is shown.</summary>
    public bool HasModalWindow => _modalLayer.Parent == this;

    /// <summary>The topmost shown modal window, if any.</summary>
    public UiWindow? TopModalWindow
    {
        get
        {
            for (int i = NumChildren - 1; i >= 0; i--)
                if (GetChildAt(i) is UiWindow { Modal: true } w) return w;
            return null;
        }
    }

    /// <summary>The modal shade sits right under the topmost modal window; there is only ever one.</summary>
    void UpdateModalLayer()
    {
        if (_modalLayer.Parent == this) RemoveChild(_modalLayer);
        var top = TopModalWindow;
        if (top == null) return;
        _modalLayer.FillColor = UiConfig.ModalLayerColor;
        _modalLayer.SetSize(Width, Height);
        AddChildAt(_modalLayer, GetChildIndex(top));
    }

    internal override void OnChildrenChanged()
    {
        foreach (var k in _panelOrder.Keys.Where(k => k.Parent != this).ToList()) _panelOrder.Remove(k);
        _overlays.RemoveAll(o => o.Parent != this);
    }

    /// <summary>The topmost touchable element at a screen position, or none.</summary>
    public UiObject? HitTestScreen(Vector2 screenPosition) => HitTest(screenPosition / ScaleFactor, Vector2.Zero);

    /// <summary>The pointer in root units, as the last input frame had it.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The element the pointer went down on, while the button is held; none otherwise.</summary>
    public UiObject? PressedTarget => _pressed;

    /// <summary>Reads one frame of input and delivers hover, press, click and typing.</summary>
    public void ProcessInput(UiInputFrame frame)
    {
        var d = Engine.Engine.Backend.Drawing;
        ApplyScreen(d.ScreenWidth, d.ScreenHeight);
        var pos = frame.Pointer / ScaleFactor;
        PointerPosition = pos;
        var hit = frame.HasPointer ? HitTest(pos, Vector2.Zero) : null;
        UpdateHover(hit, pos);

        if (frame.Pressed)
        {
            _pressed = hit;
            if (hit is UiButton b) b.IsPressed = true;
            if (hit is UiInputField { Editable: true } field) { if (FocusedInput != field) { EndFocus(); FocusedInput = field; field.FocusIn(); } }
            else EndFocus();
            if (hit != null) Bubble(hit, pos, o => o.OnTouchBegin);
        }
        if (frame.Released && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is UiButton b) b.IsPressed = false;
            if (!pressed.IsDisposed)
            {
                Bubble(pressed, pos, o => o.OnTouchEnd);
                if (hit != null && (hit == pressed || IsInside(hit, pressed)) && pressed.OnStage) Click(pressed, pos);
            }
        }
        if (FocusedInput is { } focused)
        {
            if (focused.IsDisposed || !focused.OnStage) { FocusedInput = null; focused.FinishEdit(); }
            else
            {
                if (frame.Typed.Length > 0) focused.Type(frame.Typed);
                if (frame.Backspace) focused.Backspace();
                if (frame.Submit) EndFocus();
            }
        }
    }

    void Click(UiObject target, Vector2 pos)
    {
        for (UiObject? o = target; o != null; o = o.EventParent)
            if (o is UiButton button) { button.Clicked(); break; }
        Bubble(target, pos, o => o.OnClick);
    }

    void EndFocus()
    {
        var f = FocusedInput;
        FocusedInput = null;
        f?.FinishEdit();
    }

    static void Bubble(UiObject target, Vector2 pos, Func<UiObject, UiEventListener> listener)
    {
        var e = new UiEvent(target, pos);
        for (UiObject? o = target; o != null && !e.IsPropagationStopped; o = o.EventParent)
        {
            e.Sender = o;
            listener(o).Call(e);
        }
    }

    void UpdateHover(UiObject? hit, Vector2 pos)
    {
        var chain = new List<UiObject>();
        for (UiObject? o = hit; o != null && o != this; o = o.EventParent) chain.Add(o);
        foreach (var old in _hoverChain.Where(o => !chain.Contains(o)).ToList())
        {
            if (old is UiButton b) b.IsHovered = false;
            old.OnRollOut.Call(new UiEvent(old, pos));
        }
        foreach (var fresh in Enumerable.Reverse(chain).Where(o => !_hoverChain.Contains(o)).ToList())
        {
            if (fresh is UiButton b) b.IsHovered = true;
            fresh.OnRollOver.Call(new UiEvent(fresh, pos));
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    static bool IsInside(UiObject element, UiObject ancestor)
    {
        for (var o = element.EventParent; o != null; o = o.EventParent) if (o == ancestor) return true;
        return false;
    }

    /// <summary>Draws every shown element, scaled to the screen.</summary>
    public void Render(IDrawing2D drawing)
    {
        long began = FrameProfiler.Begin();
        try
        {
            ApplyScreen(drawing.ScreenWidth, drawing.ScreenHeight);
            var ctx = new UiDrawContext(drawing, ScaleFactor);
            foreach (var c in Children.ToArray())
                if (c.IsShown) c.Draw(ctx, Vector2.Zero);
        }
        finally { FrameProfiler.End(DrawTrace, began); }
    }

    void Attach()
    {
        var d = Engine.Engine.Backend.Drawing;
        ApplyScreen(d.ScreenWidth, d.ScreenHeight);
        _driverObject = new SceneObject("UiRoot");
        _driverObject.AddComponent<UiRootDriver>();
        SceneObject.KeepAlive(_driverObject);
        Engine.Engine.FrameStarting += OnFrameStarting;
    }

    static readonly TraceName InputTrace = new("UI input", "ui"), DrawTrace = new("UI drawing", "ui");

    void OnFrameStarting()
    {
        long began = FrameProfiler.Begin();
        try { ProcessInput(UiInputs.Source.Read()); }
        catch (Exception e) { EngineLog.Error("UI input failed: " + e); }
        FrameProfiler.End(InputTrace, began);
    }

    internal static void ResetInstance()
    {
        if (_instance == null) return;
        Engine.Engine.FrameStarting -= _instance.OnFrameStarting;
        _instance = null;
    }
}
