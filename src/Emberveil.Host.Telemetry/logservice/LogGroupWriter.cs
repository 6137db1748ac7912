using System.Text;

namespace Emberveil.Host;

/// <summary>
/// Writes a <see cref="LogGroupRecord"/> as the log service's proto2 LogGroup. Written by hand: the schema is four
/// small messages, and proto2 requires Key and Value on the wire even when empty, which a proto3 encoder drops.
/// Fields: LogGroup { 1 Logs, 3 Topic, 4 Source }; Log { 1 Time (varint), 2 Contents }; Content { 1 Key, 2 Value }.
/// </summary>
public static class LogGroupWriter
{
    const int LengthDelimited = 2;
    const int Varint = 0;

    public static byte[] Write(LogGroupRecord record)
    {
        var log = new MemoryStream();
        WriteTag(log, 1, Varint);
        WriteVarint(log, record.Time);
        foreach (var pair in record.Contents)
        {
            var content = new MemoryStream();
            WriteString(content, 1, pair.Key);
            WriteString(content, 2, pair.Value);
            WriteBytes(log, 2, content.ToArray());
        }
        var group = new MemoryStream();
        WriteBytes(group, 1, log.ToArray());
        WriteString(group, 3, record.Topic);
        WriteString(group, 4, record.Source);
        return group.ToArray();
    }

    static void WriteString(Stream s, int field, string text) => WriteBytes(s, field, Encoding.UTF8.GetBytes(text));

    static void WriteBytes(Stream s, int field, byte[] bytes)
    {
        WriteTag(s, field, LengthDelimited);
        WriteVarint(s, (ulong)bytes.Length);
        s.Write(bytes);
    }

    static void WriteTag(Stream s, int field, int wireType) => WriteVarint(s, (ulong)((field << 3) | wireType));

    static void WriteVarint(Stream s, ulong value)
    {
        while (value >= 0x80)
        {
            s.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        s.WriteByte((byte)value);
    }
}
