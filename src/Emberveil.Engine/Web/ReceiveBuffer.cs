namespace Emberveil.Engine;

/// <summary>
/// The body of a request kept in memory. One background writer; readers on any thread take
/// consistent snapshots of what arrived so far.
/// </summary>
internal sealed class ReceiveBuffer
{
    readonly object _gate = new();
    byte[] _data;
    int _count;

    public ReceiveBuffer(long expectedLength)
    {
        // trust the announced length only up to a sane size; the buffer grows if more arrives
        // every byte is overwritten before it is read, so skip zeroing large blocks
        _data = expectedLength > 0
            ? GC.AllocateUninitializedArray<byte>((int)Math.Min(expectedLength, 256L << 20))
            : new byte[16 * 1024];
    }

    public int Count => Volatile.Read(ref _count);

    /// <summary>
    /// All free space to read into (large reads let the socket fill the buffer directly); grows only
    /// when full, so a body of the announced length never moves. The writer fills it and calls Commit.
    /// </summary>
    public Memory<byte> GetWriteSpace()
    {
        if (_count == _data.Length)
        {
            lock (_gate)
            {
                long wanted = Math.Max((long)_data.Length * 2, (long)_count + 16 * 1024);
                var bigger = GC.AllocateUninitializedArray<byte>((int)Math.Min(wanted, Array.MaxLength));
                Buffer.BlockCopy(_data, 0, bigger, 0, _count);
                _data = bigger;
            }
        }
        return _data.AsMemory(_count);
    }

    public void Commit(int bytes)
    {
        lock (_gate) _count += bytes;
    }

    /// <summary>The body so far; after completion the exact bytes (no copy when the size was right).</summary>
    public byte[] Snapshot(bool final)
    {
        lock (_gate)
        {
            if (final && _count == _data.Length) return _data;
            var copy = new byte[_count];
            Buffer.BlockCopy(_data, 0, copy, 0, _count);
            if (final) _data = copy;
            return copy;
        }
    }
}
