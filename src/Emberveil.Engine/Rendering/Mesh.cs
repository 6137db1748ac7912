using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Triangles with optional per-vertex colours and texture coordinates. The arrays are held as given; after changing
/// one in place, assign it again so colliders and caches see the change.
/// </summary>
public sealed class Mesh : Asset
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();
    Color32[] _colors = Array.Empty<Color32>();
    Vector2[] _uv = Array.Empty<Vector2>();

    public Mesh(string name = "Mesh") : base(name) { }

    /// <summary>Grows on every change; caches compare it.</summary>
    public int Version { get; private set; }

    /// <summary>Grows when vertices or triangles change, not colours: colliders compare it, so recolouring keeps their caches.</summary>
    internal int GeometryVersion { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); GeometryChanged(); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            GeometryChanged();
        }
    }

    /// <summary>One colour per vertex, or empty for white.</summary>
    public Color32[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color32>(); Changed(); } }

    /// <summary>One texture coordinate per vertex, or empty.</summary>
    public Vector2[] Uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }

    public int VertexCount => _vertices.Length;
    public Bounds Bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Drops every vertex and triangle.</summary>
    public void Clear()
    {
        _triangles = Array.Empty<int>();
        _vertices = Array.Empty<Vector3>();
        _colors = Array.Empty<Color32>();
        _uv = Array.Empty<Vector2>();
        Bounds = default;
        GeometryChanged();
    }

    /// <summary>Tells caches that an array was edited in place.</summary>
    public void MarkChanged() => GeometryChanged();

    /// <summary>Tells caches that only the colours were edited in place.</summary>
    public void MarkColorsChanged() => Changed();

    void Changed() => Version++;

    void GeometryChanged() { GeometryVersion++; Version++; }
}
