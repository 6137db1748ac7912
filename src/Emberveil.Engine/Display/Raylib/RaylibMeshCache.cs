using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>
/// Large untextured meshes kept on the GPU: sending a quarter of a million coloured vertices through the
/// immediate-mode batch every frame costs more than a frame. A mesh is uploaded once (in pieces of at most 65535
/// vertices, since the library's indices are 16-bit), its colours sent again only when they change, and its
/// buffers released when it has not been drawn for a while.
/// </summary>
internal sealed class RaylibMeshCache : IDisposable
{
    /// <summary>Meshes below this many triangles stay on the batch, where they cost little.</summary>
    public const int MinTriangles = 4096;
    const int EvictAfterFrames = 120;

    sealed class Entry
    {
        public readonly List<Chunk> Chunks = new();
        public int GeometryVersion, Version, LastFrame;
    }

    /// <summary>One uploaded piece: at most 65535 vertices, as the library's indices are 16-bit.</summary>
    sealed class Chunk
    {
        public Raylib_cs.Mesh Gpu;
        /// <summary>The mesh's vertex of each chunk vertex, for sending the colours again.</summary>
        public int[] Source = Array.Empty<int>();
    }

    readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    Raylib_cs.Material? _material;

    public static bool Suits(Mesh mesh, bool textured) => !textured && mesh.Triangles.Length / 3 >= MinTriangles;

    public void Draw(Mesh mesh, Matrix4x4 localToWorld, Color32 tint)
    {
        var entry = Current(mesh);
        var material = _material ??= RL.LoadMaterialDefault();
        unsafe { material.Maps[0].Color = RaylibColor.From(tint); }
        var transform = Matrix4x4.Transpose(localToWorld);
        foreach (var chunk in entry.Chunks) RL.DrawMesh(chunk.Gpu, material, transform);
    }

    /// <summary>Releases meshes not drawn recently; called once a frame.</summary>
    public void Sweep() => Evict(EvictAfterFrames);

    /// <summary>For a sweep of unused assets: a mesh not drawn this frame or the one before is nobody's.</summary>
    public void DropUndrawn() => Evict(1);

    void Evict(int afterFrames)
    {
        foreach (var (mesh, entry) in _entries.ToArray())
            if (GameClock.FrameCount - entry.LastFrame > afterFrames)
            {
                Unload(entry);
                _entries.Remove(mesh);
            }
    }

    Entry Current(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var entry) && entry.GeometryVersion != mesh.GeometryVersion)
        {
            Unload(entry);
            _entries.Remove(mesh);
            entry = null;
        }
        if (entry == null)
        {
            entry = Upload(mesh);
            _entries[mesh] = entry;
        }
        else if (entry.Version != mesh.Version)
        {
            // only the colours changed: send them again, nothing else
            foreach (var chunk in entry.Chunks)
            {
                FillColors(mesh, chunk);
                RL.UpdateMeshBuffer(chunk.Gpu, 3, (ReadOnlySpan<byte>)chunk.Gpu.ColorsAs<byte>(), 0);
            }
            entry.Version = mesh.Version;
        }
        entry.LastFrame = GameClock.FrameCount;
        return entry;
    }

    static Entry Upload(Mesh mesh)
    {
        var entry = new Entry { GeometryVersion = mesh.GeometryVersion, Version = mesh.Version };
        var tris = mesh.Triangles;
        var local = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        int pass = 0;
        for (int first = 0; first < tris.Length;)
        {
            // take whole triangles while their vertices fit in one chunk
            pass++;
            var source = new List<int>();
            int end = first;
            while (end < tris.Length)
            {
                int added = 0;
                for (int k = 0; k < 3; k++) if (stamp[tris[end + k]] != pass) added++;
                if (source.Count + added > ushort.MaxValue) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[end + k];
                    if (stamp[v] == pass) continue;
                    stamp[v] = pass;
                    local[v] = source.Count;
                    source.Add(v);
                }
                end += 3;
            }
            var chunk = new Chunk { Source = source.ToArray(), Gpu = new Raylib_cs.Mesh(source.Count, (end - first) / 3) };
            chunk.Gpu.AllocVertices();
            chunk.Gpu.AllocColors();
            chunk.Gpu.AllocIndices();
            var positions = chunk.Gpu.VerticesAs<Vector3>();
            for (int i = 0; i < chunk.Source.Length; i++) positions[i] = mesh.Vertices[chunk.Source[i]];
            var indices = chunk.Gpu.IndicesAs<ushort>();
            for (int i = first; i < end; i++) indices[i - first] = (ushort)local[tris[i]];
            FillColors(mesh, chunk);
            RL.UploadMesh(ref chunk.Gpu, true);
            entry.Chunks.Add(chunk);
            first = end;
        }
        return entry;
    }

    static void FillColors(Mesh mesh, Chunk chunk)
    {
        var colors = mesh.Colors;
        bool has = colors.Length == mesh.VertexCount;
        var target = chunk.Gpu.ColorsAs<byte>();
        for (int i = 0; i < chunk.Source.Length; i++)
        {
            var c = has ? colors[chunk.Source[i]] : Color32.White;
            int o = 4 * i;
            target[o] = c.R; target[o + 1] = c.G; target[o + 2] = c.B; target[o + 3] = c.A;
        }
    }

    static void Unload(Entry entry)
    {
        foreach (var chunk in entry.Chunks) RL.UnloadMesh(chunk.Gpu);
        entry.Chunks.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
        if (_material is { } m) RL.UnloadMaterial(m);
        _material = null;
    }
}
