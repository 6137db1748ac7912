using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Player;

/// <summary>
/// `--press NAME` and `--type NAME=TEXT`: once the scripts have started, clicks each named button (or input field)
/// in turn as it appears, some frames apart so answers can arrive; a field then gets the text typed and Enter.
/// Typed text is never logged or listed, only the field's name.
/// </summary>
public sealed class ButtonPresses
{
    const int FramesBetweenPresses = 15;
    const int FramesBeforeTyping = 3;
    readonly Queue<string> _pending;
    int _lastPressFrame = int.MinValue / 2;
    string? _typing;
    bool _typed;

    public ButtonPresses(IEnumerable<string> names) => _pending = new Queue<string>(names);

    public List<string> Pressed { get; } = new();

    /// <summary>Every button pressed, and at least this many frames since the last press.</summary>
    public bool DoneFor(int frames) => _pending.Count == 0 && _typing == null && GameClock.FrameCount - _lastPressFrame >= frames;

    public void Observe()
    {
        if (_typing != null) { Type(); return; }
        if (_pending.Count == 0 || GameClock.FrameCount - _lastPressFrame < FramesBetweenPresses) return;
        var entry = _pending.Peek();
        int equals = entry.IndexOf('=');
        var name = equals < 0 ? entry : entry[..equals];
        var button = ButtonPresser.Find(UiRoot.Instance, name);
        if (button == null) return;
        EngineLog.Info((equals < 0 ? "pressing " : "typing into ") + button.Name);
        ButtonPresser.Press(button);
        _pending.Dequeue();
        Pressed.Add(name);
        _lastPressFrame = GameClock.FrameCount;
        if (equals >= 0) { _typing = entry[(equals + 1)..]; _typed = false; }
    }

    /// <summary>The text some frames after the field took the focus, then Enter on a later frame.</summary>
    void Type()
    {
        if (GameClock.FrameCount - _lastPressFrame < FramesBeforeTyping) return;
        if (!_typed) { ScriptedInput.TypeText(_typing!); _typed = true; _lastPressFrame = GameClock.FrameCount - FramesBeforeTyping + 1; return; }
        ScriptedInput.TapKey(KeyCode.Return);
        _typing = null;
        _lastPressFrame = GameClock.FrameCount;
    }
}
