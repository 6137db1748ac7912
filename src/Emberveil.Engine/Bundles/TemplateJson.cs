/*
 * Translates template trees to and from hand-editable JSON. Read parses the text and walks it with
 * ReadNode, and Write does the reverse with WriteNode; both recurse through "children". Field
 * values go through ReadValue and WriteValue, which use one-key objects for types that plain JSON
 * cannot tell apart. Properties at their default are left out when writing and left untouched when
 * reading, so the two sides must agree on the defaults.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Emberveil.Engine;

/// <summary>
/// Object templates as text files ("&lt;Name&gt;.template.json"): the one reader and writer that the content
/// build and the editor variant share. Plain JSON values stand for booleans, strings and numbers (whole numbers
/// become int32, or int64 when larger; others float64, converted to the field's type on instantiating); vectors,
/// quaternions, colours and bytes are one-key objects such as {"vector3": [x, y, z]}.
/// </summary>
public static class TemplateJson
{
    public const string FileSuffix = ".template.json";

    static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Each node level costs two JSON levels, its object and the "children" array around the next.
    /// The root object is level 1, so a node at depth 256 is level 513, and a vector's number array
    /// in its fields is level 518. The limit of 520 leaves room for that, and a node one level too
    /// deep still reaches ReadNode's own check.
    /// </summary>
    static readonly JsonDocumentOptions Reading = new() { MaxDepth = 2 * TemplateCodec.MaxDepth + 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The template named <paramref name="name"/> from the file's text; throws <see cref="InvalidDataException"/> on a bad file.</summary>
    public static ObjectTemplate Read(string json, string name)
    {
        try
        {
            // The tree holds only strings, numbers and arrays taken out of the document, so the
            // document can be disposed on return.
            using var doc = JsonDocument.Parse(json, Reading);
            return new ObjectTemplate(name, ReadNode(doc.RootElement, 0));
        }
        catch (JsonException e) { throw new InvalidDataException("object template " + name + ": " + e.Message, e); }
    }

    /// <summary>Reads a template file; the template is named after the file without its suffix.</summary>
    public static ObjectTemplate ReadFile(string path)
    {
        string file = Path.GetFileName(path);
        // The full suffix is tried first, because GetFileNameWithoutExtension strips only the last
        // part: "Tree.template.json" must give "Tree", not "Tree.template". A plain "Tree.json"
        // also gives "Tree".
        string name = file.EndsWith(FileSuffix, StringComparison.OrdinalIgnoreCase) ? file[..^FileSuffix.Length] : Path.GetFileNameWithoutExtension(file);
        return Read(File.ReadAllText(path, Encoding.UTF8), name);
    }

    public static string Write(TemplateNode root)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, so this must happen before the
        // text is taken from it.
        using (var w = new Utf8JsonWriter(stream, Indented)) WriteNode(w, root);
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    static TemplateNode ReadNode(JsonElement e, int depth)
    {
        if (depth > TemplateCodec.MaxDepth) throw new InvalidDataException("object template nested too deep");
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a node must be an object");
        // The name is the one required property of a node; the rest fall back to what a new
        // TemplateNode holds.
        var node = new TemplateNode(Text(e, "name") ?? throw new InvalidDataException("a node has no name"));
        if (Text(e, "tag") is { } tag) node.Tag = tag;
        // TryGetInt32 fails on a fraction, so 1.5 is refused in the same way as 32 or -1.
        if (e.TryGetProperty("layer", out var layer))
            node.Layer = layer.TryGetInt32(out int l) && l is >= 0 and <= 31 ? l : throw new InvalidDataException("layer out of range in " + node.Name);
        if (e.TryGetProperty("active", out var active)) node.Active = active.GetBoolean();
        if (e.TryGetProperty("position", out var p)) node.LocalPosition = Vector3Of(Floats(p, 3));
        // The order is x, y, z, w, the same as WriteNode uses.
        if (e.TryGetProperty("rotation", out var r)) { var q = Floats(r, 4); node.LocalRotation = new Quaternion(q[0], q[1], q[2], q[3]); }
        if (e.TryGetProperty("scale", out var s)) node.LocalScale = Vector3Of(Floats(s, 3));
        if (e.TryGetProperty("components", out var components))
            foreach (var c in components.EnumerateArray())
            {
                var record = new ComponentRecord(Text(c, "type") ?? throw new InvalidDataException("a component has no type in " + node.Name));
                if (c.TryGetProperty("enabled", out var enabled)) record.Enabled = enabled.GetBoolean();
                if (c.TryGetProperty("fields", out var fields))
                    foreach (var field in fields.EnumerateObject()) record.Fields.Set(field.Name, ReadValue(field.Value));
                node.Components.Add(record);
            }
        // The depth grows by one per level, which is what the check at the top of this method
        // counts.
        if (e.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) node.Children.Add(ReadNode(child, depth + 1));
        return node;
    }

    /// <summary>
    /// Returns null only when the property is absent. A property that is present but not a string,
    /// JSON null included, throws, so a mistyped value is not taken for a missing one.
    /// </summary>
    static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException(property + " must be text") : null;

    /// <summary>
    /// The array must have exactly the given length, so callers can index the result without
    /// checking.
    /// </summary>
    static float[] Floats(JsonElement e, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new InvalidDataException($"expected {count} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    static Vector3 Vector3Of(float[] v) => new(v[0], v[1], v[2]);

    static object? ReadValue(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String: return v.GetString();
            case JsonValueKind.Number:
                // The narrowest type that fits wins: 5 gives int32, 3000000000 gives int64, and
                // 2.5 gives float64. A whole number written as 5.0 also ends up as float64,
                // because the integer parsers refuse the decimal point.
                if (v.TryGetInt32(out int i)) return i;
                if (v.TryGetInt64(out long l)) return l;
                return v.GetDouble();
            case JsonValueKind.Object:
                var props = v.EnumerateObject().ToList();
                // Both an empty object and one with two keys are refused, since the single key
                // names the type.
                if (props.Count != 1) throw new InvalidDataException("a tagged value has exactly one key");
                var (kind, body) = (props[0].Name, props[0].Value);
                // In these arms "is var" always matches and serves only to name the array, so the
                // null branches never run. The result is typed as object, so each value is boxed
                // in its own type.
                return kind switch
                {
                    "vector2" => Floats(body, 2) is var a ? new Vector2(a[0], a[1]) : null,
                    "vector3" => Vector3Of(Floats(body, 3)),
                    "vector4" => Floats(body, 4) is var b ? new Vector4(b[0], b[1], b[2], b[3]) : null,
                    "quaternion" => Floats(body, 4) is var q ? new Quaternion(q[0], q[1], q[2], q[3]) : null,
                    "color" => Floats(body, 4) is var c ? new Color32(Byte(c[0]), Byte(c[1]), Byte(c[2]), Byte(c[3])) : null,
                    "long" => body.GetInt64(),
                    "float" => body.GetSingle(),
                    "bytes" => body.GetBytesFromBase64(),
                    _ => throw new InvalidDataException("unknown value kind " + kind),
                };
            default: throw new InvalidDataException("arrays stand only inside tagged values");
        }
    }

    /// <summary>
    /// Refuses fractions as well as values out of range: 255 passes, while 127.5 and 256 throw. NaN
    /// fails the range test.
    /// </summary>
    static byte Byte(float f) => f is >= 0 and <= 255 && f == MathF.Floor(f) ? (byte)f : throw new InvalidDataException("colour parts are 0..255");

    static void WriteNode(Utf8JsonWriter w, TemplateNode n)
    {
        w.WriteStartObject();
        w.WriteString("name", n.Name);
        // From here on a property is written only when it differs from the default. ReadNode
        // leaves a missing property alone, so each value skipped here must equal what a new
        // TemplateNode starts with; changing a default there without changing it here would alter
        // templates on a round trip.
        if (n.Tag != "Untagged") w.WriteString("tag", n.Tag);
        if (n.Layer != 0) w.WriteNumber("layer", n.Layer);
        if (!n.Active) w.WriteBoolean("active", false);
        if (n.LocalPosition != Vector3.Zero) Numbers(w, "position", n.LocalPosition.X, n.LocalPosition.Y, n.LocalPosition.Z);
        if (n.LocalRotation != Quaternion.Identity) Numbers(w, "rotation", n.LocalRotation.X, n.LocalRotation.Y, n.LocalRotation.Z, n.LocalRotation.W);
        if (n.LocalScale != Vector3.One) Numbers(w, "scale", n.LocalScale.X, n.LocalScale.Y, n.LocalScale.Z);
        if (n.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in n.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", c.TypeName);
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                w.WriteStartObject("fields");
                foreach (var (name, value) in c.Fields.Items) { w.WritePropertyName(name); WriteValue(w, value); }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (n.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in n.Children) WriteNode(w, child);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The writer emits the shortest digits that read back as the same float, and throws
    /// ArgumentException for NaN and infinities, which JSON cannot hold.
    /// </summary>
    static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Produces the one-key form that ReadValue expects, for example {"vector2": [1, 2]}.
    /// </summary>
    static void Tagged(Utf8JsonWriter w, string kind, params float[] values)
    {
        w.WriteStartObject();
        Numbers(w, kind, values);
        w.WriteEndObject();
    }

    /// <summary>
    /// Each kind name used here needs a matching arm in ReadValue, and a new field type needs a
    /// case in TemplateCodec as well.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            // an int64 or float32 that reads back as another type keeps its tag
            case long l: w.WriteStartObject(); w.WriteNumber("long", l); w.WriteEndObject(); break;
            case float f: w.WriteStartObject(); w.WriteNumber("float", f); w.WriteEndObject(); break;
            // A whole float64 such as 5 is written as 5 and reads back as int32; FieldConversion
            // turns it into float64 again when a reflected double member receives it.
            case double d: w.WriteNumberValue(d); break;
            case string s: w.WriteStringValue(s); break;
            case Vector2 v2: Tagged(w, "vector2", v2.X, v2.Y); break;
            case Vector3 v3: Tagged(w, "vector3", v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: Tagged(w, "vector4", v4.X, v4.Y, v4.Z, v4.W); break;
            case Quaternion q: Tagged(w, "quaternion", q.X, q.Y, q.Z, q.W); break;
            // The bytes widen to floats for Tagged but still print as whole numbers, which Byte
            // requires on reading.
            case Color32 c: Tagged(w, "color", c.R, c.G, c.B, c.A); break;
            case byte[] bytes: w.WriteStartObject(); w.WriteBase64String("bytes", bytes); w.WriteEndObject(); break;
            default: throw new ArgumentException("unsupported field value " + v.GetType().Name);
        }
    }
}
