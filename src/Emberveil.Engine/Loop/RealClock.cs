/*
 * Paces frames by sleeping, then spinning, until one frame period has passed since the previous
 * wait returned; a rate of zero or less returns at once.
 */
using System.Diagnostics;

namespace Emberveil.Engine;

/// <summary>Wall-clock frames, paced to the target frame rate.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    double _frameStart;

    public double Now => _watch.Elapsed.TotalSeconds;

    public void WaitForNextFrame(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            double due = _frameStart + 1.0 / targetFrameRate;
            double left = due - Now;
            // Sleep can overrun, so it ends about 1 ms early and the spin covers the rest.
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            while (Now < due) Thread.SpinWait(50);
        }
        _frameStart = Now;
    }
}
