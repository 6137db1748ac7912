using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>
/// Each time the launch opens an error window, asks the stand-ins the player used as it found them whether they
/// still answer, so that the retry the window offers reaches our own stand-in in place of one that went away.
/// It looks in the late frame, before any click on the window can be read in the next frame's input.
/// </summary>
public sealed class StandInWatch : Component
{
    DevServicesHost? _services;
    Preloading? _screen;
    bool _windowShown;

    public static void Install(DevServicesHost services)
    {
        var holder = new SceneObject("PlayerStandInWatch");
        SceneObject.KeepAlive(holder);
        holder.AddComponent<StandInWatch>()._services = services;
    }

    protected override void OnLateFrame()
    {
        _screen ??= SceneObject.FindComponentOfType<Preloading>();
        bool shown = _screen?.ErrorPopContent != null;
        if (shown && !_windowShown && _services is { AdoptedAny: true } services) services.ReplaceGone();
        _windowShown = shown;
    }
}
