using System.Text;
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// The on-screen error panel. With <see cref="AppConst.ErrorMessage"/> on, every error the engine log receives
/// (the crash reporter's log hook: the log's listener, called on the logging thread) is queued; each frame the
/// main thread takes one, shows the panel and lists the last ten in red. A click hides the panel and forgets
/// everything queued and shown. The player creates it at start, hidden, as an overlay above all other UI.
/// </summary>
public sealed class LogPanel : Component
{
    public const int MaxLines = 10;
    const float PanelHeightShare = 0.45f, ScrollbarWidth = 16, Margin = 12;

    /// <summary>Process-wide: the log listener fills it on any thread, the panel drains it on the main thread.</summary>
    public static readonly LogHandOver logQueue = new();

    public readonly List<string> logContextList = new();

    public UiComponent _Canvas = null!;
    public UiButton _LogButton = null!;
    public UiRichTextField _LogText = null!;
    public UiScrollBar _Scrollbar = null!;

    /// <summary>The canvas's input raycaster: whether the panel catches the pointer.</summary>
    public bool _GR
    {
        get => _Canvas.Touchable;
        set => _Canvas.Touchable = value;
    }
    UiComponent _view = null!;
    bool _registered;

    /// <summary>True while the panel shows (canvas drawn and catching the pointer).</summary>
    public bool IsShown => _Canvas.Visible;

    protected override void OnCreated()
    {
        BuildPanel();
        if (AppConst.ErrorMessage)
        {
            _LogButton.OnClick.Add(_ => OnClickHandler());
            EngineLog.MessageLogged += OnLogMessage;
            // a fresh engine drops scene objects without destroying them: the listener goes with the run
            Engine.Engine.Resetting += Unregister;
            _registered = true;
        }
        SetShown(false);
    }

    void OnLogMessage(LogLevel level, string message) => HandleLog(message, "", level);

    /// <summary>Queues errors; other types are ignored and the stack trace is not kept. Any thread.</summary>
    public static void HandleLog(string condition, string stackTrace, LogLevel type)
    {
        if (type != LogLevel.Error) return;
        logQueue.Enqueue(new LogTypeCondition(type, condition));
    }

    protected override void OnFrame()
    {
        if (!AppConst.ErrorMessage || !logQueue.TryDequeue(out var entry)) return;
        if (!IsShown) { Layout(); SetShown(true); }
        logContextList.Add(entry.ToString());
        if (logContextList.Count > MaxLines) logContextList.RemoveRange(0, logContextList.Count - MaxLines);
        var text = new StringBuilder();
        foreach (var line in logContextList) text.Append(line);
        _LogText.Text = text.ToString();
        _LogText.Height = _LogText.ContentSize.Y;
        _Scrollbar.Value = 0;
        _Scrollbar.Apply();
    }

    /// <summary>Hides the panel and clears the queue and the list.</summary>
    public void OnClickHandler()
    {
        SetShown(false);
        logQueue.Clear();
        logContextList.Clear();
        _LogText.Text = "";
    }

    void SetShown(bool shown)
    {
        _Canvas.Visible = shown;
        // a hidden panel never catches the pointer
        _GR = shown;
    }

    void BuildPanel()
    {
        _Canvas = new UiComponent { Name = "LogPanel" };
        _LogButton = new UiButton { Name = "LogButton", Sound = "" };
        _LogButton.AddChild(new UiGraph { Name = "bg", FillColor = new Color32(0, 0, 0, 200) });
        _Canvas.AddChild(_LogButton);
        _view = new UiComponent { Name = "view", ClipChildren = true, Touchable = false };
        _LogText = new UiRichTextField { Name = "LogText", FontSize = 20, Color = Color32.White };
        _view.AddChild(_LogText);
        _Canvas.AddChild(_view);
        _Scrollbar = new UiScrollBar { Name = "Scrollbar", View = _view, Content = _LogText, BottomToTop = true };
        _Canvas.AddChild(_Scrollbar);
        UiRoot.Instance.AddOverlay(_Canvas);
    }

    // the root is scaled to the design resolution only after the panel exists: sizes follow it on every show
    void Layout()
    {
        var root = UiRoot.Instance;
        float width = root.Width, height = MathF.Round(root.Height * PanelHeightShare);
        _Canvas.SetSize(width, height);
        _LogButton.SetSize(width, height);
        _LogButton.GetChild("bg")!.SetSize(width, height);
        _view.SetPosition(Margin, Margin);
        _view.SetSize(width - 3 * Margin - ScrollbarWidth, height - 2 * Margin);
        _LogText.Width = _view.Width;
        _Scrollbar.SetPosition(width - Margin - ScrollbarWidth, Margin);
        _Scrollbar.SetSize(ScrollbarWidth, height - 2 * Margin);
    }

    void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        EngineLog.MessageLogged -= OnLogMessage;
        Engine.Engine.Resetting -= Unregister;
    }

    protected override void OnDestroyed()
    {
        Unregister();
        _Canvas.Dispose();
    }
}
