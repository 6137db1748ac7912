using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Player;

/// <summary>
/// Presses one named UI button at a steady pace once the scripts run (--press-every), as a player tapping it
/// would: automation that watches what the scripts do over time, such as the live reload.
/// </summary>
public sealed class ButtonRepeater : Component
{
    string _name = "";
    double _every, _next;
    Func<bool> _ready = () => true;

    public static void Install(string name, double everySeconds, Func<bool> ready)
    {
        var holder = new SceneObject("ButtonRepeater");
        SceneObject.KeepAlive(holder);
        var repeater = holder.AddComponent<ButtonRepeater>();
        repeater._name = name;
        repeater._every = everySeconds;
        repeater._ready = ready;
    }

    protected override void OnLateFrame()
    {
        double now = LaunchRecorder.SinceProcessStart();
        if (now < _next || !_ready() || !UiRoot.HasInstance) return;
        _next = now + _every;
        if (ButtonPresser.Find(UiRoot.Instance, _name) is { OnStage: true } button) ButtonPresser.Press(button);
    }
}
