/*
 * Holds one accepted log together with its group's topic and source, and converts it to and from a
 * line of JSON. ToJsonLine and FromJsonLine must agree on property names and on the shape of the
 * pairs.
 */
using System.Text.Json;

namespace Emberveil.DevServices;

/// <summary>A log group the stand-in accepted: one JSON line of the records file per log.</summary>
public sealed record ReceivedLogGroup(string Topic, string Source, uint Time, IReadOnlyList<KeyValuePair<string, string>> Pairs)
{
    /// <summary>
    /// The first pair wins if a key is repeated. With no match the default pair comes back, whose
    /// Value is null.
    /// </summary>
    public string? Value(string key) => Pairs.FirstOrDefault(p => p.Key == key).Value;

    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, as that flushes its last output.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("topic", Topic);
            w.WriteString("source", Source);
            w.WriteNumber("time", Time);
            w.WriteStartArray("pairs");
            // Written as [key, value] arrays rather than object properties, so order and repeated
            // keys survive.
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
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Throws if the line is not JSON or a property is missing; extra properties are ignored.
    /// </summary>
    public static ReceivedLogGroup FromJsonLine(string line)
    {
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        var pairs = root.GetProperty("pairs").EnumerateArray()
            .Select(p => new KeyValuePair<string, string>(p[0].GetString()!, p[1].GetString()!)).ToList();
        return new ReceivedLogGroup(root.GetProperty("topic").GetString()!, root.GetProperty("source").GetString()!,
            root.GetProperty("time").GetUInt32(), pairs);
    }
}
