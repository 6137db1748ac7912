using System.Text.Json;

namespace Emberveil.Host;

/// <summary>One waiting record of the outbox: the event's topic, log time and own pairs ("ts" included); device parameters join at sending.</summary>
public sealed class OutboxRecord
{
    public long Sequence { get; init; }
    public required string Topic { get; init; }
    public uint Time { get; init; }
    public required List<KeyValuePair<string, string>> Pairs { get; init; }
    /// <summary>Size on disk, for the outbox bound.</summary>
    public long Bytes { get; set; }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("topic", Topic);
            w.WriteNumber("time", Time);
            w.WriteStartArray("pairs");
            foreach (var (k, v) in Pairs)
            {
                w.WriteStartArray();
                w.WriteStringValue(k);
                w.WriteStringValue(v);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a record file; null when it is not one (a damaged file is shed, never sent half).</summary>
    public static OutboxRecord? FromJson(long sequence, byte[] bytes)
    {
        try
        {
            using var json = JsonDocument.Parse(bytes);
            var root = json.RootElement;
            var pairs = root.GetProperty("pairs").EnumerateArray()
                .Select(p => new KeyValuePair<string, string>(p[0].GetString() ?? "", p[1].GetString() ?? "")).ToList();
            return new OutboxRecord
            {
                Sequence = sequence, Topic = root.GetProperty("topic").GetString() ?? "", Time = root.GetProperty("time").GetUInt32(),
                Pairs = pairs, Bytes = bytes.Length,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public override string ToString() => Topic + " #" + Sequence;
}
