using System.Numerics;

namespace Emberveil.Engine;

/// <summary>Collides with the triangles of a mesh (both faces), placed by the object's transform.</summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _world = Array.Empty<Vector3>();
    Matrix4x4 _cachedMatrix;
    Mesh? _cachedMesh;
    int _cachedVersion = -1;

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
        if (mesh == null) return false;
        var world = WorldVertices(mesh);
        var tris = mesh.Triangles;
        float best = maxDistance;
        int bestTriangle = -1;
        Vector3 bestNormal = default;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = world[tris[t]]; var b = world[tris[t + 1]]; var c = world[tris[t + 2]];
            if (TriangleHit(ray, a, b, c, out float d) && d <= best)
            {
                if (d == best && bestTriangle >= 0) continue; // the first triangle wins ties
                best = d;
                bestTriangle = t / 3;
                bestNormal = Vector3.Cross(b - a, c - a);
            }
        }
        if (bestTriangle < 0) return false;
        hit = new RaycastHit(ray.GetPoint(best), FacingRay(bestNormal, ray.Direction), best, bestTriangle, this);
        return true;
    }

    Vector3[] WorldVertices(Mesh mesh)
    {
        var m = Transform.LocalToWorld;
        if (mesh == _cachedMesh && mesh.GeometryVersion == _cachedVersion && m == _cachedMatrix) return _world;
        var local = mesh.Vertices;
        if (_world.Length != local.Length) _world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) _world[i] = Vector3.Transform(local[i], m);
        _cachedMesh = mesh;
        _cachedVersion = mesh.GeometryVersion;
        _cachedMatrix = m;
        return _world;
    }

    /// <summary>Möller–Trumbore, both faces.</summary>
    static bool TriangleHit(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = ray.Origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0;
    }
}
