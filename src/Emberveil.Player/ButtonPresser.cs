using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Player;

/// <summary>Presses a UI button the way a player does: a pointer click at its centre through the engine's input.</summary>
public static class ButtonPresser
{
    /// <summary>Queues the click; false (with a warning) when the centre is covered by something else.</summary>
    public static bool Press(UiObject button)
    {
        var root = UiRoot.Instance;
        float x = button.Width / 2, y = button.Height / 2;
        for (UiObject? o = button; o != null && o is not UiRoot; o = o.Parent) { x += o.X; y += o.Y; }
        var position = new Vector2(x, y) * root.ScaleFactor;
        var hit = root.HitTestScreen(position);
        bool onButton = false;
        for (var o = hit; o != null; o = o.Parent) if (o == button) { onButton = true; break; }
        if (!onButton) EngineLog.Warning($"answering: '{button.Name}' is covered at {position} by '{hit?.Name}'");
        ScriptedInput.Click(position);
        return onButton;
    }

    /// <summary>The first visible element of that name under the parent, depth first.</summary>
    public static UiObject? Find(UiComponent parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name && child.Visible) return child;
            if (child is UiComponent c && Find(c, name) is UiObject found) return found;
        }
        return null;
    }
}
