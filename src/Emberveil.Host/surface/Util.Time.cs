namespace Emberveil.Host;

public static partial class Util
{
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => LocalClock.Now().ToUnixTimeMilliseconds();

    /// <summary>Seconds since 1970-01-01 00:00 UTC, as a 32-bit number.</summary>
    public static int GetNetTime() => (int)LocalClock.Now().ToUnixTimeSeconds();

    /// <summary>Local day of week: Monday 1 to Saturday 6, Sunday 7.</summary>
    public static int GetWeekDay()
    {
        var day = LocalClock.Now().DayOfWeek;
        return day == DayOfWeek.Sunday ? 7 : (int)day;
    }
}
