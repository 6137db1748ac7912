/*
 * Pins the byte encoding of ByteBuffer and its behaviour at the edges of its content. The buffer
 * has one position shared by reads and writes, so the tests write, go back with SetPosition(0) and
 * then read in the same order. The remaining tests cover bad input: reads past the end, excessive
 * counts, positions outside the content and use after Close, which are answered with zero or empty
 * values rather than exceptions. Tests that expect a log line listen to EngineLog and detach in a
 * finally block.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Network;

public sealed class ByteBufferTests
{
    [Fact]
    public void EveryFieldUsesItsWireEncoding()
    {
        var b = new ByteBuffer();
        b.WriteBoolean(true);
        b.WriteByte(0xFE);
        b.WriteShort(-2);
        b.WriteUShort(0xBEEF);
        b.WriteInt(-123456789);
        b.WriteUInt(0xDEADBEEF);
        b.WriteLong(-1234567890123L);
        b.WriteULong(0xFEDCBA9876543210UL);
        b.WriteFloat(1.5f);
        b.WriteDouble(-2.25);
        b.WriteString("héllo 世界");
        b.WriteBytes([9, 8, 7]);
        // The multi-byte numbers are little-endian: the short -2 becomes FE FF and the ushort
        // 0xBEEF becomes EF BE. The BitConverter calls below use the byte order of the machine, so
        // these expectations hold on little-endian hosts.
        var expected = new List<byte> { 1, 0xFE, 0xFE, 0xFF, 0xEF, 0xBE };
        expected.AddRange(BitConverter.GetBytes(-123456789));
        expected.AddRange(BitConverter.GetBytes(0xDEADBEEF));
        expected.AddRange(BitConverter.GetBytes(-1234567890123L));
        expected.AddRange(BitConverter.GetBytes(0xFEDCBA9876543210UL));
        expected.AddRange(BitConverter.GetBytes(1.5f));
        expected.AddRange(BitConverter.GetBytes(-2.25));
        var text = System.Text.Encoding.UTF8.GetBytes("héllo 世界");
        // A string is preceded by its UTF-8 byte count as a ushort, not by its character count:
        // here 13 bytes for 8 characters. WriteBytes adds no count, so the reader below has to
        // know to ask for 3 bytes.
        expected.AddRange(BitConverter.GetBytes((ushort)text.Length));
        expected.AddRange(text);
        expected.AddRange(new byte[] { 9, 8, 7 });
        Assert.Equal(expected, b.ToBytes());

        b.SetPosition(0);
        Assert.True(b.ReadBoolean());
        Assert.Equal(0xFE, b.ReadByte());
        Assert.Equal(-2, b.ReadShort());
        Assert.Equal(0xBEEF, b.ReadUShort());
        Assert.Equal(-123456789, b.ReadInt());
        Assert.Equal(0xDEADBEEF, b.ReadUInt());
        Assert.Equal(-1234567890123L, b.ReadLong());
        Assert.Equal(0xFEDCBA9876543210UL, b.ReadULong());
        Assert.Equal(1.5f, b.ReadFloat());
        Assert.Equal(-2.25, b.ReadDouble());
        Assert.Equal("héllo 世界", b.ReadString());
        Assert.Equal(new byte[] { 9, 8, 7 }, b.ReadBytes(3));
        // Ending exactly at the length proves that each read consumed as many bytes as its write
        // produced.
        Assert.Equal(b.GetLength(), b.GetPosition());
    }

    [Theory]
    [InlineData(65, new byte[] { 65 })]
    [InlineData(127, new byte[] { 127 })]
    [InlineData(200, new byte[] { 0xC3, 0x88 })]
    [InlineData(255, new byte[] { 0xC3, 0xBF })]
    public void UByteIsOneUtf8Character(byte value, byte[] wire)
    {
        // Values from 128 up take two bytes because the value is encoded as a character code. 200
        // is binary 11001000, which splits into 110-00011 and 10-001000, giving C3 88.
        var b = new ByteBuffer();
        b.WriteUByte(value);
        Assert.Equal(wire, b.ToBytes());
        b.SetPosition(0);
        Assert.Equal(value, b.ReadUByte());
    }

    [Fact]
    public void ReadBufferGivesTheWholeContentAndKeepsThePosition()
    {
        var b = new ByteBuffer([0, 1, 0, 255, 0]);
        Assert.Equal(0, b.GetPosition());
        b.ReadByte();
        b.ReadByte();
        var all = b.ReadBuffer();
        Assert.Equal(new byte[] { 0, 1, 0, 255, 0 }, all.Bytes);
        Assert.Equal(2, b.GetPosition());
        // Writing starts at the current position, 2, and overwrites in place without a count.
        // Bytes 2 and 3 become 7 and 0, and the final byte stays.
        b.WriteBuffer(new Emberveil.Lua.LuaByteString([7, 0]));
        Assert.Equal(new byte[] { 0, 1, 7, 0, 0 }, b.ToBytes());
    }

    [Fact]
    public void EmptyArgumentGivesAnEmptyBuffer()
    {
        Assert.Equal(0, new ByteBuffer(null).GetLength());
        Assert.Equal(0, new ByteBuffer([]).GetLength());
    }

    [Fact]
    public void OverlongStringIsCutAtAWholeCharacterSoTheCountStaysTrue()
    {
        var b = new ByteBuffer();
        // Three bytes per character exceed what a ushort count can state. 21845 characters fill
        // exactly 65535 bytes, and the int read afterwards comes out right only if the count
        // matches the bytes really written.
        b.WriteString(new string('世', 30000)); // 90000 bytes
        b.WriteInt(77);
        b.SetPosition(0);
        var text = b.ReadString();
        Assert.Equal(21845, text.Length); // 65535 / 3
        Assert.All(text, c => Assert.Equal('世', c));
        Assert.Equal(77, b.ReadInt());
    }

    [Fact]
    public void ReadingPastTheEndGivesZeroLeavesThePositionAndLogs()
    {
        var logged = new List<string>();
        // The event is shared by the whole process and may be raised from another thread, so the
        // list is locked while it is added to.
        void Listen(LogLevel l, string t) { lock (logged) logged.Add(t); }
        EngineLog.MessageLogged += Listen;
        try
        {
            var b = new ByteBuffer([1, 2]);
            Assert.Equal(0, b.ReadInt());
            Assert.Equal(0, b.GetPosition());
            // The count says 5 but only one byte follows, so the whole string is given up instead
            // of being returned in part.
            Assert.Equal("", new ByteBuffer([5, 0, 65]).ReadString());
            Assert.Empty(b.ReadBytes(3));
            // The two failed reads before this one left the position at 0, so bytes 1 and 2 are
            // still there to be read.
            Assert.Equal(0x0201, b.ReadShort());
        }
        finally { EngineLog.MessageLogged -= Listen; }
        Assert.Contains(logged, t => t.StartsWith("ByteBuffer read past the end", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1 << 30)]
    [InlineData(4)]
    public void AWireCountPastTheEndAllocatesNothingAndAnswersEmpty(int count)
    {
        var b = new ByteBuffer([1, 2, 3]);
        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // 64 KiB allowance leaves room for small incidental allocations, while a buffer of 1 << 30
        // bytes would go far over it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Empty(b.ReadBytes(count));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
        Assert.Equal(0, b.GetPosition());
        Assert.Equal(new byte[] { 1, 2, 3 }, b.ReadBytes(3));
    }

    [Fact]
    public void APositionPastTheEndIsRefusedSoNoWriteCanFillAGap()
    {
        var logged = new List<string>();
        void Listen(LogLevel l, string t) { lock (logged) logged.Add(t); }
        EngineLog.MessageLogged += Listen;
        try
        {
            var b = new ByteBuffer([1, 2, 3]);
            b.SetPosition(2);
            // The bad position is dropped rather than clamped, so the position stays at 2. A
            // position equal to the length is accepted, as the next step shows by appending a
            // fourth byte.
            b.SetPosition(int.MaxValue);
            Assert.Equal(2, b.GetPosition());
            b.SetPosition(3);
            b.WriteByte(4);
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, b.ToBytes());
        }
        finally { EngineLog.MessageLogged -= Listen; }
        Assert.Contains(logged, t => t.StartsWith("ByteBuffer SetPosition past the end value=2147483647 length=3", StringComparison.Ordinal));
    }

    [Fact]
    public void ClosedBufferAnswersEmpty()
    {
        var b = new ByteBuffer([1, 2, 3, 4]);
        b.Close();
        Assert.Equal(0, b.ReadInt());
        Assert.Empty(b.ToBytes());
        Assert.Equal(0, b.GetLength());
        // Nothing is asserted afterwards; the point is that writing to a closed buffer does not
        // throw.
        b.WriteInt(5);
    }
}
