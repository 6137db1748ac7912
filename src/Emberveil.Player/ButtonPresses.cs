using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Player;

/// <summary>`--press NAME`: once the scripts have started, clicks each named button in turn as it appears, some frames apart so answers can arrive.</summary>
public sealed class ButtonPresses
{
    const int FramesBetweenPresses = 15;
    readonly Queue<string> _pending;
    int _lastPressFrame = int.MinValue / 2;

    public ButtonPresses(IEnumerable<string> names) => _pending = new Queue<string>(names);

    public List<string> Pressed { get; } = new();

    /// <summary>Every button pressed, and at least this many frames since the last press.</summary>
    public bool DoneFor(int frames) => _pending.Count == 0 && GameClock.FrameCount - _lastPressFrame >= frames;

    public void Observe()
    {
        if (_pending.Count == 0 || GameClock.FrameCount - _lastPressFrame < FramesBetweenPresses) return;
        var root = UiRoot.Instance;
        var button = ButtonPresser.Find(root, _pending.Peek());
        if (button == null) return;
        EngineLog.Info("pressing " + button.Name);
        ButtonPresser.Press(button);
        Pressed.Add(_pending.Dequeue());
        _lastPressFrame = GameClock.FrameCount;
    }
}
