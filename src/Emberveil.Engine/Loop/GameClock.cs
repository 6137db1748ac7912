namespace Emberveil.Engine;

/// <summary>The game clock and real time, as seen by components during a frame.</summary>
public static class GameClock
{
    /// <summary>Seconds of game clock since start, at the beginning of this frame.</summary>
    public static float Time => (float)TimeExact;
    public static double TimeExact { get; internal set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Fixed step length; fixed-step handlers run as many times as the game clock requires.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Real seconds since start; read live, also between frames.</summary>
    public static float RealTimeSinceStart => (float)(Engine.Clock?.Now ?? 0);

    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the loop aims at; 0 or less means no cap.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Kept awake while true (desktop players have nothing to do here).</summary>
    public static bool NeverSleep { get; set; }

    internal static void Reset()
    {
        TimeExact = 0; DeltaTime = 0; FrameCount = 0; FixedDeltaTime = 0.02f; TargetFrameRate = 60;
    }
}
