/*
 * Packs material and shader descriptions into flat byte payloads and unpacks them again. Nothing
 * in a payload labels its parts, so each decoder must read in exactly the order its encoder
 * writes. Both kinds share WriteMaps and ReadMaps for their texture and float tables. The asset
 * name is not part of the payload: the caller hands it to the decoder, with a reader already
 * placed at the first byte.
 */
namespace Emberveil.Engine;

/// <summary>Payload form of material and shader descriptions.</summary>
internal static class DescriptionCodec
{
    public static byte[] Encode(MaterialDescription m)
    {
        using var ms = new MemoryStream();
        // The writer's own using block ends before ToArray, so everything is flushed by then;
        // ToArray still works on the stream the writer has closed.
        using (var w = new BinaryWriter(ms))
        {
            w.Write(m.ShaderName);
            w.Write(m.RenderQueue);
            w.Write(m.MainTextureName);
            WriteMaps(w, m.Textures, m.Floats);
            w.Write(m.Colors.Count);
            foreach (var (k, c) in m.Colors) { w.Write(k); w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
        }
        return ms.ToArray();
    }

    public static byte[] Encode(ShaderDescription s)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(s.RenderQueue);
            WriteMaps(w, s.Textures, s.Floats);
        }
        return ms.ToArray();
    }

    public static MaterialDescription DecodeMaterial(string name, BinaryReader r)
    {
        var m = new MaterialDescription(name) { ShaderName = r.ReadString(), RenderQueue = r.ReadInt32(), MainTextureName = r.ReadString() };
        ReadMaps(r, m.Textures, m.Floats);
        // A count below 0 or above 1,048,576 throws InvalidDataException before the loop runs.
        int colors = PayloadLimits.Count(r.ReadInt32());
        for (int i = 0; i < colors; i++) m.Colors[r.ReadString()] = new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        return m;
    }

    public static ShaderDescription DecodeShader(string name, BinaryReader r)
    {
        var s = new ShaderDescription(name) { RenderQueue = r.ReadInt32() };
        ReadMaps(r, s.Textures, s.Floats);
        return s;
    }

    static void WriteMaps(BinaryWriter w, Dictionary<string, string> textures, Dictionary<string, float> floats)
    {
        w.Write(textures.Count);
        foreach (var (k, v) in textures) { w.Write(k); w.Write(v); }
        w.Write(floats.Count);
        foreach (var (k, v) in floats) { w.Write(k); w.Write(v); }
    }

    static void ReadMaps(BinaryReader r, Dictionary<string, string> textures, Dictionary<string, float> floats)
    {
        int n = PayloadLimits.Count(r.ReadInt32());
        // The indexer's key is evaluated before the assigned value, so the strings are read in the
        // order WriteMaps wrote them. A repeated key overwrites the earlier entry.
        for (int i = 0; i < n; i++) textures[r.ReadString()] = r.ReadString();
        n = PayloadLimits.Count(r.ReadInt32());
        for (int i = 0; i < n; i++) floats[r.ReadString()] = r.ReadSingle();
    }
}
