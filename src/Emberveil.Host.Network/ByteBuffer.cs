using System.Text;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// The scripts' message buffer: one growable stream with a writer and a reader sharing its single position.
/// Integers and floats are little-endian, strings carry an unsigned 16-bit byte count before their UTF-8 bytes.
/// Reading past the end or using a closed buffer logs an error and gives 0 or empty, never a failure.
/// Its bytes count against the script memory limit while scripts hold it: a write that would take a holding
/// script past the limit is refused (logged, nothing written) and the script's call ends with an error.
/// </summary>
public sealed class ByteBuffer : IHostMemory
{
    const int MaxStringBytes = ushort.MaxValue;
    static readonly UTF8Encoding Utf8 = new(false);

    MemoryStream? stream;
    BinaryWriter? writer;
    BinaryReader? reader;
    // made when a script first holds the buffer: most buffers never reach a script
    HostMemoryMeter? _meter;
    // a received message's buffer tells its connection once it is done with (see LendUntilDone)
    MessageBacklog? _backlog;
    int _lentBytes;
    bool _delivered;

    HostMemoryMeter IHostMemory.Meter
    {
        get
        {
            if (_meter != null) return _meter;
            var meter = new HostMemoryMeter(OnScriptsLetGo);
            meter.TryResize(stream?.Capacity ?? 0);
            return _meter = meter;
        }
    }

    public ByteBuffer() : this(new MemoryStream()) { }

    public ByteBuffer(byte[]? data) : this(new MemoryStream())
    {
        if (data is { Length: > 0 } && W(data.Length) != null)
        {
            stream!.Write(data, 0, data.Length);
            stream.Position = 0;
        }
    }

    ByteBuffer(MemoryStream s)
    {
        stream = s;
        writer = new BinaryWriter(s, Utf8, leaveOpen: true);
        reader = new BinaryReader(s, Utf8, leaveOpen: true);
    }

    /// <summary>A buffer of <paramref name="length"/> zero bytes at position 0, with its storage exposed to fill in place.</summary>
    internal static ByteBuffer CreateFilled(int length, out byte[] storage)
    {
        var s = new MemoryStream(length);
        s.SetLength(length);
        storage = s.GetBuffer();
        return new ByteBuffer(s);
    }

    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
        _meter?.TryResize(0);
        Done();
    }

    /// <summary>
    /// A received message's buffer: <paramref name="done"/> runs once when the buffer has been delivered and no
    /// script holds it any more (or it is closed), so its connection knows how much it still holds.
    /// </summary>
    internal void LendUntilDone(MessageBacklog backlog, int bytes)
    {
        _lentBytes = bytes;
        _backlog = backlog;
    }

    /// <summary>The buffer's delivery call has returned; unless a script kept it, it is done with now.</summary>
    internal void Delivered()
    {
        if (_backlog == null) return;
        _delivered = true;
        if (_meter == null || !_meter.HeldByScripts) Done();
    }

    void OnScriptsLetGo()
    {
        if (_delivered) Done();
    }

    void Done() => Interlocked.Exchange(ref _backlog, null)?.Release(_lentBytes);

    public void WriteBoolean(bool v) => W(1)?.Write(v);
    public void WriteByte(byte v) => W(1)?.Write(v);

    /// <summary>One character in UTF-8: one byte below 128, two bytes above.</summary>
    public void WriteUByte(byte v)
    {
        var w = W(2);
        if (w == null) return;
        if (v < 0x80) w.Write(v);
        else { w.Write((byte)(0xC0 | (v >> 6))); w.Write((byte)(0x80 | (v & 0x3F))); }
    }

    public void WriteShort(short v) => W(2)?.Write(v);
    public void WriteUShort(ushort v) => W(2)?.Write(v);
    public void WriteInt(int v) => W(4)?.Write(v);
    public void WriteUInt(uint v) => W(4)?.Write(v);
    public void WriteLong(long v) => W(8)?.Write(v);
    public void WriteULong(ulong v) => W(8)?.Write(v);
    public void WriteFloat(float v) => W(4)?.Write(v);
    public void WriteDouble(double v) => W(8)?.Write(v);

    /// <summary>
    /// Byte count then UTF-8 bytes. A text longer than 65535 encoded bytes is cut at the last whole character
    /// that fits, so the count stays true to the bytes that follow and the frame stays readable.
    /// </summary>
    public void WriteString(string? v)
    {
        if (W(0) == null) return;
        var bytes = Utf8.GetBytes(v ?? "");
        int count = bytes.Length;
        if (count > MaxStringBytes)
        {
            DebugEx.LogError("ByteBuffer WriteString longer than 65535 bytes, cut length=" + bytes.Length);
            count = MaxStringBytes;
            while (count > 0 && (bytes[count] & 0xC0) == 0x80) count--;
        }
        var w = W(2 + count);
        if (w == null) return;
        w.Write((ushort)count);
        w.Write(bytes, 0, count);
    }

    public void WriteBytes(byte[]? v)
    {
        if (v != null) W(v.Length)?.Write(v);
    }

    /// <summary>Raw bytes of a script byte string.</summary>
    public void WriteBuffer(LuaByteString strBuffer) => WriteBytes(strBuffer.Bytes);

    public bool ReadBoolean() => Read(r => r.ReadBoolean());
    public byte ReadByte() => Read(r => r.ReadByte());

    public byte ReadUByte() => Read(r =>
    {
        byte first = r.ReadByte();
        if (first < 0x80) return first;
        // a two-byte character carries a value of 128 to 255 (longer ones do not fit a byte)
        int extra = first >= 0xF0 ? 3 : first >= 0xE0 ? 2 : 1;
        int value = first & (0x3F >> extra);
        for (int i = 0; i < extra; i++) value = (value << 6) | (r.ReadByte() & 0x3F);
        return (byte)value;
    });

    public short ReadShort() => Read(r => r.ReadInt16());
    public ushort ReadUShort() => Read(r => r.ReadUInt16());
    public int ReadInt() => Read(r => r.ReadInt32());
    public uint ReadUInt() => Read(r => r.ReadUInt32());
    public long ReadLong() => Read(r => r.ReadInt64());
    public ulong ReadULong() => Read(r => r.ReadUInt64());
    public float ReadFloat() => Read(r => r.ReadSingle());
    public double ReadDouble() => Read(r => r.ReadDouble());

    public string ReadString() => Read(r =>
    {
        int count = r.ReadUInt16();
        if (count > Remaining(r)) throw new EndOfStreamException();
        var bytes = r.ReadBytes(count);
        if (bytes.Length < count) throw new EndOfStreamException();
        return Utf8.GetString(bytes);
    }) ?? "";

    public byte[] ReadBytes(int len) => Read(r =>
    {
        if (len < 0) throw new ArgumentOutOfRangeException(nameof(len));
        // the reader allocates the whole count before it reads: a count from the wire is checked first
        if (len > Remaining(r)) throw new EndOfStreamException();
        var bytes = r.ReadBytes(len);
        if (bytes.Length < len) throw new EndOfStreamException();
        // a script's read is copied into Lua at once: the array is garbage as soon as it is handed over
        LargeMessageGarbage.Note(len);
        return bytes;
    }) ?? Array.Empty<byte>();

    /// <summary>The whole content from position 0 as a script byte string; the position is left as it was.</summary>
    public LuaByteString ReadBuffer()
    {
        if (stream == null) { Closed(); return new LuaByteString(Array.Empty<byte>()); }
        writer!.Flush();
        return new LuaByteString(stream.ToArray());
    }

    /// <summary>A copy of the whole content.</summary>
    public byte[] ToBytes()
    {
        if (stream == null) { Closed(); return Array.Empty<byte>(); }
        writer!.Flush();
        return stream.ToArray();
    }

    public void Flush() => writer?.Flush();

    public int GetPosition() => stream == null ? 0 : (int)stream.Position;

    public void SetPosition(int value)
    {
        if (stream == null) { Closed(); return; }
        if (value < 0) { DebugEx.LogError("ByteBuffer SetPosition negative value=" + value); return; }
        // past the end a later write would fill the gap with zeros: a wild position could ask for gigabytes
        if (value > stream.Length) { DebugEx.LogError("ByteBuffer SetPosition past the end value=" + value + " length=" + stream.Length); return; }
        stream.Position = value;
    }

    public int GetLength() => stream == null ? 0 : (int)stream.Length;

    /// <summary>The writer, once the stream has room for <paramref name="bytes"/> more at its position; null when closed or refused.</summary>
    BinaryWriter? W(int bytes)
    {
        if (writer == null) { Closed(); return null; }
        long end = stream!.Position + bytes;
        if (end > stream.Capacity && !Grow(end)) return null;
        return writer;
    }

    // grown here rather than by the stream, so the memory is granted before it is taken
    bool Grow(long end)
    {
        long capacity = Math.Max(end, Math.Min(Array.MaxLength, Math.Max(256, 2L * stream!.Capacity)));
        if (capacity > Array.MaxLength)
        {
            DebugEx.LogError("ByteBuffer write refused: " + end + " bytes is more than a buffer holds");
            return false;
        }
        if (_meter != null && !_meter.TryResize(capacity)) return false;
        stream.Capacity = (int)capacity;
        return true;
    }

    T? Read<T>(Func<BinaryReader, T> read)
    {
        if (reader == null) { Closed(); return default; }
        long start = stream!.Position;
        try { return read(reader); }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException)
        {
            // a short read consumes nothing, so the scripts can inspect the buffer again
            stream.Position = Math.Min(start, stream.Length);
            DebugEx.LogError("ByteBuffer read past the end position=" + start + " length=" + stream.Length);
            return default;
        }
    }

    static long Remaining(BinaryReader r) => r.BaseStream.Length - r.BaseStream.Position;

    static void Closed() => DebugEx.LogError("ByteBuffer used after Close");
}
