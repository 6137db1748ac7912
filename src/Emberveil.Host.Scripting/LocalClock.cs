namespace Emberveil.Host;

/// <summary>The local device clock that the script time operations read; tests replace it to pin a date.</summary>
public static class LocalClock
{
    static readonly Func<DateTimeOffset> System = () => DateTimeOffset.Now;

    /// <summary>The local time with its offset from UTC.</summary>
    public static Func<DateTimeOffset> Now { get; set; } = System;

    public static void Reset() => Now = System;
}
