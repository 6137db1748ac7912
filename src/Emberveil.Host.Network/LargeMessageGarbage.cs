namespace Emberveil.Host;

/// <summary>
/// Received messages large enough for the large object heap become garbage as fast as a server sends them once
/// the scripts are done with them (and so do the copies the scripts read out of them). The collector would let hundreds of megabytes of them wait for its own
/// schedule; after every <see cref="Threshold"/> of them a background collection is asked for instead, so a
/// flood of large messages stays within a bounded footprint. Small messages never ask.
/// </summary>
internal static class LargeMessageGarbage
{
    public const long Threshold = 64L * 1024 * 1024;
    const int LargeObject = 85_000;
    static long _since;

    public static void Note(long bytes)
    {
        if (bytes < LargeObject) return;
        if (Interlocked.Add(ref _since, bytes) < Threshold) return;
        Interlocked.Exchange(ref _since, 0);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }
}
