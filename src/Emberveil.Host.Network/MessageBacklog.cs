namespace Emberveil.Host;

/// <summary>
/// The bytes of one connection's received messages it still holds: queued for the scripts, or delivered and
/// still held by them. At the bound the connection stops reading from its socket until the scripts let go, so
/// a server that sends faster than the scripts take its messages is slowed down instead of filling memory.
/// </summary>
internal sealed class MessageBacklog
{
    long _held, _peak;

    public MessageBacklog(long bound) { Bound = Math.Max(1, bound); }

    public long Bound { get; }

    public long Held => Interlocked.Read(ref _held);

    /// <summary>The most it has held at once.</summary>
    public long Peak => Interlocked.Read(ref _peak);

    public bool Full => Held >= Bound;

    /// <summary>Counts a message's buffer until it is done with (delivered and let go, or closed).</summary>
    public void Lend(ByteBuffer buffer, int bytes)
    {
        long held = Interlocked.Add(ref _held, bytes);
        long peak;
        while (held > (peak = Interlocked.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, held, peak) != peak) { }
        buffer.LendUntilDone(this, bytes);
    }

    public void Release(int bytes)
    {
        Interlocked.Add(ref _held, -bytes);
        LargeMessageGarbage.Note(bytes);
    }
}
