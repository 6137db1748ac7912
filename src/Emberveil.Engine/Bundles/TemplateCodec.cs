/*
 * Lays a template tree out as one flat byte payload and rebuilds the tree from it. Encode and
 * Decode start at the root; WriteNode and ReadNode recurse through the children, while WriteValue
 * and ReadValue put a type byte before each field value. The payload holds no labels or lengths to
 * skip by, so a change to one side must be mirrored in the other, and it makes payloads already
 * written unreadable. Reading rejects bad layers, counts, tags and depths with
 * InvalidDataException.
 */
using System.Numerics;

namespace Emberveil.Engine;

/// <summary>Payload form of object templates: nodes depth first, each with components and child count.</summary>
internal static class TemplateCodec
{
    /// <summary>Deeper trees are refused on reading, so damaged data cannot exhaust the stack.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// These numbers are stored in payloads: give a new type an unused number and leave the
    /// existing ones alone.
    /// </summary>
    enum Tag : byte { Null = 0, Bool = 1, Int = 2, Long = 3, Float = 4, Double = 5, String = 6, Vector2 = 7, Vector3 = 8, Vector4 = 9, Quaternion = 10, Color32 = 11, Bytes = 12 }

    public static byte[] Encode(TemplateNode root)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms)) WriteNode(w, root);
        return ms.ToArray();
    }

    public static TemplateNode Decode(BinaryReader r) => ReadNode(r, 0);

    /// <summary>
    /// A parent is written in full before its children. A root A with children B and C comes out as
    /// A with count 2, B with count 0, then C with count 0.
    /// </summary>
    static void WriteNode(BinaryWriter w, TemplateNode n)
    {
        w.Write(n.Name); w.Write(n.Tag); w.Write(n.Layer); w.Write(n.Active);
        WriteVector3(w, n.LocalPosition);
        w.Write(n.LocalRotation.X); w.Write(n.LocalRotation.Y); w.Write(n.LocalRotation.Z); w.Write(n.LocalRotation.W);
        WriteVector3(w, n.LocalScale);
        w.Write(n.Components.Count);
        foreach (var c in n.Components)
        {
            w.Write(c.TypeName); w.Write(c.Enabled); w.Write(c.Fields.Count);
            foreach (var (name, value) in c.Fields.Items) { w.Write(name); WriteValue(w, value); }
        }
        w.Write(n.Children.Count);
        foreach (var child in n.Children) WriteNode(w, child);
    }

    static TemplateNode ReadNode(BinaryReader r, int depth)
    {
        // The root has depth 0, so a node at depth 256 is accepted and one at 257 throws.
        if (depth > MaxDepth) throw new InvalidDataException("object template nested too deep");
        // The constructor argument is evaluated before the initializer, so the name is read first
        // and the tag second, as WriteNode wrote them.
        var n = new TemplateNode(r.ReadString()) { Tag = r.ReadString() };
        int layer = r.ReadInt32();
        n.Layer = layer is >= 0 and <= 31 ? layer : throw new InvalidDataException("layer out of range: " + layer);
        n.Active = r.ReadBoolean();
        n.LocalPosition = ReadVector3(r);
        n.LocalRotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        n.LocalScale = ReadVector3(r);
        int components = PayloadLimits.Count(r.ReadInt32());
        for (int i = 0; i < components; i++)
        {
            var c = new ComponentRecord(r.ReadString()) { Enabled = r.ReadBoolean() };
            int fields = PayloadLimits.Count(r.ReadInt32());
            // Arguments are evaluated left to right, which puts the field name before its type
            // byte and value.
            for (int j = 0; j < fields; j++) c.Fields.Set(r.ReadString(), ReadValue(r));
            n.Components.Add(c);
        }
        int children = PayloadLimits.Count(r.ReadInt32());
        for (int i = 0; i < children; i++) n.Children.Add(ReadNode(r, depth + 1));
        return n;
    }

    /// <summary>
    /// Matches on the exact boxed type, with no numeric widening: a short or an enum value reaches
    /// the default case and throws ArgumentException. Null is handled first, so GetType there has
    /// an object to work on.
    /// </summary>
    static void WriteValue(BinaryWriter w, object? v)
    {
        switch (v)
        {
            case null: w.Write((byte)Tag.Null); break;
            case bool b: w.Write((byte)Tag.Bool); w.Write(b); break;
            case int i: w.Write((byte)Tag.Int); w.Write(i); break;
            case long l: w.Write((byte)Tag.Long); w.Write(l); break;
            case float f: w.Write((byte)Tag.Float); w.Write(f); break;
            case double d: w.Write((byte)Tag.Double); w.Write(d); break;
            case string s: w.Write((byte)Tag.String); w.Write(s); break;
            case Vector2 v2: w.Write((byte)Tag.Vector2); w.Write(v2.X); w.Write(v2.Y); break;
            case Vector3 v3: w.Write((byte)Tag.Vector3); WriteVector3(w, v3); break;
            case Vector4 v4: w.Write((byte)Tag.Vector4); w.Write(v4.X); w.Write(v4.Y); w.Write(v4.Z); w.Write(v4.W); break;
            case Quaternion q: w.Write((byte)Tag.Quaternion); w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); break;
            case Color32 c: w.Write((byte)Tag.Color32); w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); break;
            // The length goes in front, because raw bytes carry no end mark of their own.
            case byte[] bytes: w.Write((byte)Tag.Bytes); w.Write(bytes.Length); w.Write(bytes); break;
            default: throw new ArgumentException("unsupported field value " + v.GetType().Name);
        }
    }

    /// <summary>
    /// The cast accepts any byte, so an undefined tag such as 13 falls through to the last arm and
    /// throws.
    /// </summary>
    static object? ReadValue(BinaryReader r) => (Tag)r.ReadByte() switch
    {
        Tag.Null => null,
        Tag.Bool => r.ReadBoolean(),
        Tag.Int => r.ReadInt32(),
        Tag.Long => r.ReadInt64(),
        Tag.Float => r.ReadSingle(),
        Tag.Double => r.ReadDouble(),
        Tag.String => r.ReadString(),
        Tag.Vector2 => new Vector2(r.ReadSingle(), r.ReadSingle()),
        Tag.Vector3 => ReadVector3(r),
        Tag.Vector4 => new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        Tag.Quaternion => new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        Tag.Color32 => new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte()),
        Tag.Bytes => ReadExact(r, PayloadLimits.Count(r.ReadInt32())),
        var t => throw new InvalidDataException("unknown field tag " + (byte)t),
    };

    /// <summary>
    /// ReadBytes returns a short array when the data ends early instead of throwing, so the length
    /// is checked here to make truncated data fail like the other reads.
    /// </summary>
    static byte[] ReadExact(BinaryReader r, int n)
    {
        var bytes = r.ReadBytes(n);
        return bytes.Length == n ? bytes : throw new EndOfStreamException();
    }

    static void WriteVector3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
