/*
 * Converts the preference dictionary to and from a JSON file in which the section an entry sits in
 * records its type. Write filters the same dictionary once per kind, and Read rebuilds each value
 * from its section name. Read is strict: it returns an empty dictionary only when the file is
 * missing or holds no entries, and throws on malformed content, so the caller decides when to call
 * SetAside. A new kind of value needs a matching section in both Read and Write.
 */
using System.Globalization;
using System.Text.Json;

namespace Emberveil.Engine;

/// <summary>
/// The preference store on disk: one JSON object {"ints":{}, "floats":{}, "strings":{}}, written whole or
/// not at all and flushed to the disk before it replaces the old store.
/// </summary>
internal static class PreferenceFile
{
    public const string FileName = "prefs.json";

    public static Dictionary<string, PreferenceValue> Read(string path)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the store is not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new JsonException("bad section " + section.Name);
            foreach (var entry in section.Value.EnumerateObject())
            {
                // Keys share one dictionary across sections, so a name stored twice keeps the
                // value read last. A value of the wrong JSON type or out of range throws something
                // other than JsonException, which callers must expect too.
                values[entry.Name] = section.Name switch
                {
                    "ints" => PreferenceValue.Of(entry.Value.GetInt32()),
                    "floats" => PreferenceValue.Of(ReadFloat(entry.Value)),
                    "strings" => PreferenceValue.Of(entry.Value.GetString() ?? ""),
                    _ => throw new JsonException("unknown section " + section.Name),
                };
            }
        }
        return values;
    }

    /// <summary>
    /// Accepts both forms that WriteSection produces: a plain number, or text such as "NaN" for
    /// values JSON numbers cannot express.
    /// </summary>
    static float ReadFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.String
            ? float.Parse(e.GetString()!, CultureInfo.InvariantCulture) // NaN and infinities
            : e.GetSingle();

    public static void Write(string path, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        AtomicFile.Write(path, stream =>
        {
            // Disposed when the callback ends, which flushes the buffered JSON into the stream
            // before AtomicFile completes the write.
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            WriteSection(json, "ints", values, PreferenceKind.Int);
            WriteSection(json, "floats", values, PreferenceKind.Float);
            WriteSection(json, "strings", values, PreferenceKind.String);
            json.WriteEndObject();
        }, flushToDisk: true);
    }

    static void WriteSection(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, PreferenceValue> values, PreferenceKind kind)
    {
        json.WriteStartObject(name);
        // Ordinal order makes the output independent of dictionary order, so equal contents give
        // the same file.
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value.Kind != kind) continue;
            switch (kind)
            {
                case PreferenceKind.Int: json.WriteNumber(key, value.Int); break;
                case PreferenceKind.Float:
                    // WriteNumber throws on NaN and infinities, so these go out as
                    // invariant-culture text.
                    if (float.IsFinite(value.Float)) json.WriteNumber(key, value.Float);
                    else json.WriteString(key, value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: json.WriteString(key, value.String); break;
            }
        }
        json.WriteEndObject();
    }

    /// <summary>Moves an unreadable store aside so it can be inspected, out of the way of the next save.</summary>
    public static void SetAside(string path)
    {
        // Only the latest bad store is kept, as an earlier one is overwritten. A failed move is
        // ignored and leaves the file in place.
        try { File.Move(path, path + ".corrupt", overwrite: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
