namespace Emberveil.Host;

/// <summary>The data centre's waits. Tests shorten them; the values here are the product's.</summary>
public sealed record DataCenterTiming
{
    public int GateWaitMs { get; init; } = DatacenterLock.AwaitMilliseconds;
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);
    public int LookupAttemptMs { get; init; } = 3000;
    /// <summary>How long a stop lets an upload already on its way finish before it cuts it off.</summary>
    public TimeSpan StopGrace { get; init; } = TimeSpan.FromMilliseconds(100);

    public static readonly DataCenterTiming Product = new();

    public TimeSpan Next(TimeSpan backoff) => backoff * 2 > MaxBackoff ? MaxBackoff : backoff * 2;
}
