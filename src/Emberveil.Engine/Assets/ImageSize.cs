using System.Buffers.Binary;

namespace Emberveil.Engine;

/// <summary>Reads the size of a PNG from its header without decoding it.</summary>
public static class ImageSize
{
    public static (int Width, int Height) Read(byte[] encoded)
    {
        // PNG: 8-byte signature, then the IHDR chunk: length, "IHDR", width, height (big endian)
        if (encoded.Length >= 24 && encoded[0] == 0x89 && encoded[1] == (byte)'P' && encoded[12] == (byte)'I')
            return (BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(20)));
        return (0, 0);
    }
}
