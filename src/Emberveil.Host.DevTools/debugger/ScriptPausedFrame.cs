using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The frame the window shows while the debugger holds the scripts: the scene's cameras as they are, a banner, no
/// game code; reading the window's events keeps it responsive (the close button is seen by the stop loop).
/// </summary>
public sealed class ScriptPausedFrame
{
    static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(33);
    long _lastDrawn;

    public void Draw(string banner)
    {
        long now = Environment.TickCount64;
        if (now - _lastDrawn < Interval.TotalMilliseconds) return;
        _lastDrawn = now;
        var backend = Engine.Engine.Backend;
        if (backend.IsHeadless) return;
        try
        {
            backend.BeginFrame();
            backend.Render(() =>
            {
                backend.Drawing.FillRect(new RectF(0, 0, 420, 40), new Color32(0, 0, 0, 180));
                backend.Drawing.DrawText(banner, new Vector2(12, 8), 22, Color32.White);
            });
        }
        catch (Exception e) { DebugEx.LogWarning("[Debugger] the paused frame failed: " + e.Message); }
    }
}
