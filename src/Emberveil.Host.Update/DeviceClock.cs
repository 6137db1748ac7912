namespace Emberveil.Host;

/// <summary>
/// Whole seconds since 1970 on the device clock, as the transfers stamp their progress. The seconds advance
/// with the engine's clock, so headless runs on the manual clock see exactly the time they were given.
/// </summary>
public static class DeviceClock
{
    static readonly long BootSeconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static int Now
    {
        get
        {
            double since = Engine.Engine.Clock?.Now ?? Environment.TickCount64 / 1000.0;
            return (int)(BootSeconds + (long)Math.Floor(since));
        }
    }
}
