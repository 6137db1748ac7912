using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Collides with the triangles of a mesh (both faces), placed by the object's transform. Rays are cast in the
/// mesh's own space, so moving the object costs nothing; large meshes get a spatial index, built on the first
/// cast and kept until the vertices or triangles change (recolouring keeps it).
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Meshes with fewer triangles are scanned whole; an index would not pay for itself.</summary>
    internal const int IndexedFromTriangles = 512;

    TriangleGrid? _grid;
    Mesh? _gridMesh;
    int _gridVersion = -1;

    /// <summary>The mesh collided with; the object's mesh filter's mesh when not set.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Kept for content that asks for it; rays hit a convex mesh the same way from outside.</summary>
    public bool Convex { get; set; }

    Mesh? CurrentMesh => SharedMesh ?? GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds Bounds => CurrentMesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorld) : default;

    private protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = CurrentMesh;
        if (mesh == null || mesh.Triangles.Length < 3) return false;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var vertices = mesh.Vertices;
        var tris = mesh.Triangles;
        float? Test(int t) => TriangleHit(origin, direction, vertices[tris[t]], vertices[tris[t + 1]], vertices[tris[t + 2]]);

        // the transform is affine and the world direction has length 1, so t along the local ray is the world distance
        float bestT;
        int best;
        if (tris.Length / 3 >= IndexedFromTriangles) best = Grid(mesh).Cast(origin, direction, float.PositiveInfinity, Test, out bestT);
        else
        {
            best = -1;
            bestT = float.PositiveInfinity;
            for (int t = 0; t + 2 < tris.Length; t += 3)
                if (Test(t) is float d && d < bestT) { bestT = d; best = t; } // the first triangle wins ties
        }
        if (best < 0 || bestT > maxDistance) return false;
        Vector3 a = vertices[tris[best]], b = vertices[tris[best + 1]], c = vertices[tris[best + 2]];
        var normal = Vector3.TransformNormal(Vector3.Cross(b - a, c - a), Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(ray.GetPoint(bestT), FacingRay(normal, ray.Direction), bestT, best / 3, this);
        return true;
    }

    TriangleGrid Grid(Mesh mesh)
    {
        if (_grid != null && mesh == _gridMesh && mesh.GeometryVersion == _gridVersion) return _grid;
        _grid = new TriangleGrid(mesh.Vertices, mesh.Triangles, mesh.Bounds);
        _gridMesh = mesh;
        _gridVersion = mesh.GeometryVersion;
        return _grid;
    }

    /// <summary>Möller–Trumbore, both faces; the distance is in units of the direction's length.</summary>
    static float? TriangleHit(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return null;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1) return null;
        float distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0 ? distance : null;
    }
}
