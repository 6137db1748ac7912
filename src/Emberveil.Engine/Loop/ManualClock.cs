namespace Emberveil.Engine;

/// <summary>Advances exactly one frame of <see cref="FrameSeconds"/> per step; never sleeps.</summary>
public sealed class ManualClock : IClock
{
    long _frames;

    public ManualClock(double frameSeconds = 1.0 / 30.0) { FrameSeconds = frameSeconds; }

    /// <summary>Length of every frame; may be changed between frames.</summary>
    public double FrameSeconds { get; set; }

    double _base;

    // multiplied rather than summed, so n frames of 1/30 s land exactly on n/30
    public double Now => _base + _frames * FrameSeconds;

    public void WaitForNextFrame(int targetFrameRate) => _frames++;

    /// <summary>Moves the clock forward without running frames (a stalled device, a long frame).</summary>
    public void Skip(double seconds) { _base += seconds; }
}
