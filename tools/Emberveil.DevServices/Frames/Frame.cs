using System.Buffers.Binary;

namespace Emberveil.DevServices;

/// <summary>
/// One game-server frame: a 4-byte little-endian signed body length, a 1-byte mode, then the body.
/// </summary>
public sealed record Frame(byte Mode, byte[] Body)
{
    public const int HeaderSize = 5;

    public byte[] Encode()
    {
        var bytes = new byte[HeaderSize + Body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, Body.Length);
        bytes[4] = Mode;
        Body.CopyTo(bytes, HeaderSize);
        return bytes;
    }

    public static byte[] EncodeAll(IEnumerable<Frame> frames) => frames.SelectMany(f => f.Encode()).ToArray();

    public bool SameAs(Frame other) => Mode == other.Mode && Body.AsSpan().SequenceEqual(other.Body);
}
