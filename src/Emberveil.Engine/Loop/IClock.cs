namespace Emberveil.Engine;

/// <summary>Where frame times come from: real time for the window, a manual step for headless runs.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Called between frames; returns once the next frame may begin.</summary>
    void WaitForNextFrame(int targetFrameRate);
}
