/*
 * Builds and reads single WebSocket frames as byte arrays, keeping no state between calls. Make
 * lays out header, optional mask and payload, and CloseFrame uses it for close frames. ReadAsync
 * goes the other way, filling each header part through FillAsync before it knows how much to read
 * next. Neither side joins fragments or judges opcodes; that is left to the caller.
 */
using System.Buffers.Binary;

namespace Emberveil.DevServices;

/// <summary>
/// Frames as the stand-in writes them, including the faults a sound server never sends, and the reading of
/// the client's masked frames.
/// </summary>
public static class WebSocketFrames
{
    public const byte Continuation = 0x0, Text = 0x1, Binary = 0x2, Close = 0x8, Ping = 0x9, Pong = 0xA;

    /// <summary>One frame: FIN and opcode in the first byte (plus any reserved bits), the payload unmasked unless a mask is given.</summary>
    public static byte[] Make(byte opcode, ReadOnlySpan<byte> payload, bool fin = true, byte reservedBits = 0, byte[]? mask = null)
    {
        // Two fixed bytes, then 0, 2 or 8 for an extended length and 4 for a mask. A masked
        // payload of 200 bytes needs 2 + 2 + 4 = 8.
        int headLength = 2 + (payload.Length < 126 ? 0 : payload.Length <= ushort.MaxValue ? 2 : 8) + (mask == null ? 0 : 4);
        var frame = new byte[headLength + payload.Length];
        // The masks keep reserved bits and opcode out of each other's place and away from FIN; a
        // final text frame starts with 0x81.
        frame[0] = (byte)((fin ? 0x80 : 0) | (reservedBits & 0x70) | (opcode & 0x0F));
        byte maskBit = mask == null ? (byte)0 : (byte)0x80;
        int at = 2;
        if (payload.Length < 126) frame[1] = (byte)(maskBit | payload.Length);
        else if (payload.Length <= ushort.MaxValue)
        {
            frame[1] = (byte)(maskBit | 126);
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
            at = 4;
        }
        else
        {
            frame[1] = (byte)(maskBit | 127);
            BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length);
            at = 10;
        }
        if (mask != null) { mask.CopyTo(frame, at); at += 4; }
        payload.CopyTo(frame.AsSpan(at));
        // Works on the copy inside the frame, so the caller's payload stays unchanged.
        if (mask != null) for (int i = 0; i < payload.Length; i++) frame[at + i] ^= mask[i % 4];
        return frame;
    }

    public static byte[] CloseFrame(int code, string reason)
    {
        var reasonBytes = System.Text.Encoding.UTF8.GetBytes(reason);
        var payload = new byte[2 + reasonBytes.Length];
        // The status code leads the payload in network byte order: 1000 is written as 03 E8.
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)code);
        reasonBytes.CopyTo(payload, 2);
        return Make(Close, payload);
    }

    /// <summary>One received frame.</summary>
    public readonly record struct Received(bool Fin, byte Opcode, byte[] Payload);

    /// <summary>Reads one frame (unmasking it); null at end of stream. Frames beyond the limit are refused.</summary>
    public static async Task<Received?> ReadAsync(Stream stream, long maxPayload, CancellationToken ct)
    {
        var head = new byte[2];
        // Null also covers a stream that ends partway through a frame; the caller cannot tell the
        // two apart.
        if (!await FillAsync(stream, head, ct)) return null;
        bool fin = (head[0] & 0x80) != 0;
        byte opcode = (byte)(head[0] & 0x0F);
        bool masked = (head[1] & 0x80) != 0;
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            var ext = new byte[2];
            if (!await FillAsync(stream, ext, ct)) return null;
            length = BinaryPrimitives.ReadUInt16BigEndian(ext);
        }
        else if (length == 127)
        {
            var ext = new byte[8];
            if (!await FillAsync(stream, ext, ct)) return null;
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(ext);
        }
        // Checked before the payload is allocated. A 64-bit length with its top bit set turns
        // negative in the cast and is caught here too.
        if (length < 0 || length > maxPayload) throw new InvalidDataException("frame too long: " + length);
        var mask = new byte[4];
        if (masked && !await FillAsync(stream, mask, ct)) return null;
        var payload = new byte[length];
        if (!await FillAsync(stream, payload, ct)) return null;
        if (masked) for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i % 4];
        return new Received(fin, opcode, payload);
    }

    /// <summary>
    /// A single read may return fewer bytes than asked for, hence the loop. An empty buffer
    /// succeeds without reading, which lets frames without payload through.
    /// </summary>
    static async Task<bool> FillAsync(Stream stream, byte[] buffer, CancellationToken ct)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), ct);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
