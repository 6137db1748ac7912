/*
 * Builds tiny media files in memory for the bundle tests, so no binary fixtures are needed. Png
 * assembles its chunks through Chunk, which seals each one with Crc32; Wav and Ogg write their
 * bytes directly. The output depends only on the arguments, which lets tests compare encoded
 * bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Emberveil.Engine.Tests.Bundles;

/// <summary>Small but well-formed PNG, WAV and OGG files for bundle tests.</summary>
public static class MediaFiles
{
    public static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(ms, "IHDR", ihdr);
        // Each row is one filter byte, left at 0 for no filter, plus three bytes per pixel. A 5 by
        // 3 image takes 3 * (1 + 15) = 48 bytes.
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) raw[y * (1 + width * 3) + 1 + x * 3] = (byte)(x * 40);
        using var z = new MemoryStream();
        // The inner using must end before z is read, since disposing the stream writes the last
        // compressed data and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, while the CRC further down covers the type and the
        // data but not the length.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4).ToArray().Concat(data).ToArray()));
        s.Write(crc);
    }

    /// <summary>
    /// Standard CRC-32, bit by bit with the reflected polynomial: start with all ones, invert at
    /// the end. An IEND chunk without data gives 0xAE426082.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>Mono 16-bit PCM at 8 kHz.</summary>
    public static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size is the file size minus 8. With 40 samples the data is 80 bytes, the size
        // field 116 and the file 124.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(i * 300));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An Ogg page header followed by filler; the bundle keeps clips in their file form.</summary>
    public static byte[] Ogg() => "OggS"u8.ToArray().Concat(new byte[] { 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 }).ToArray();
}
