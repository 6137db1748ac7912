using System.Buffers.Binary;

namespace Emberveil.DevServices;

/// <summary>Cuts complete frames out of a byte stream that arrives in arbitrary pieces.</summary>
public sealed class FrameReader
{
    byte[] _pending = new byte[16 * 1024];
    int _count;

    /// <summary>Bytes held that do not yet form a complete frame.</summary>
    public int Buffered => _count;

    /// <summary>Appends bytes and returns every frame completed by them; throws on a negative length.</summary>
    public List<Frame> Append(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _pending.Length)
            Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _count + bytes.Length));
        bytes.CopyTo(_pending.AsSpan(_count));
        _count += bytes.Length;

        var frames = new List<Frame>();
        int pos = 0;
        while (_count - pos >= Frame.HeaderSize)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(_pending.AsSpan(pos));
            if (length < 0) throw new InvalidDataException("negative frame length " + length);
            if (_count - pos - Frame.HeaderSize < length) break;
            frames.Add(new Frame(_pending[pos + 4], _pending.AsSpan(pos + Frame.HeaderSize, length).ToArray()));
            pos += Frame.HeaderSize + length;
        }
        if (pos > 0)
        {
            _pending.AsSpan(pos, _count - pos).CopyTo(_pending);
            _count -= pos;
        }
        return frames;
    }
}
