using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Payload form of meshes (models such as an island's): vertices (x, y, z floats), triangle indices (int32),
/// colours (r, g, b, a bytes) and texture coordinates (u, v floats), each a count followed by its items. Counts
/// are checked against the bytes left, so a damaged payload fails before anything large is allocated.
/// </summary>
internal static class MeshCodec
{
    public static byte[] Encode(Mesh mesh)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(mesh.Vertices.Length);
            foreach (var v in mesh.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            w.Write(mesh.Triangles.Length);
            foreach (var i in mesh.Triangles) w.Write(i);
            w.Write(mesh.Colors.Length);
            foreach (var c in mesh.Colors) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
            w.Write(mesh.Uv.Length);
            foreach (var t in mesh.Uv) { w.Write(t.X); w.Write(t.Y); }
        }
        return ms.ToArray();
    }

    public static Mesh Decode(string name, BinaryReader r)
    {
        var vertices = new Vector3[Count(r, 12)];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var triangles = new int[Count(r, 4)];
        for (int i = 0; i < triangles.Length; i++) triangles[i] = r.ReadInt32();
        var colors = new Color32[Count(r, 4)];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        var uv = new Vector2[Count(r, 8)];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        if ((colors.Length != 0 && colors.Length != vertices.Length) || (uv.Length != 0 && uv.Length != vertices.Length))
            throw new InvalidDataException($"mesh {name}: colours and texture coordinates need one per vertex");
        var mesh = new Mesh(name) { Vertices = vertices, Colors = colors, Uv = uv };
        try { mesh.Triangles = triangles; }
        catch (ArgumentException e) { throw new InvalidDataException($"mesh {name}: {e.Message}"); }
        return mesh;
    }

    static int Count(BinaryReader r, int itemSize)
    {
        int n = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        return n >= 0 && (long)n * itemSize <= left ? n : throw new InvalidDataException($"mesh item count {n} does not fit the {left} bytes left");
    }
}
