/*
 * Checks a mesh collider's raycasts on large meshes against a plain scan of all triangles, and
 * checks that the results stay right when the mesh changes. Hills supplies uneven ground and Scan
 * computes the expected hit in world space, independently of the collider. The second test uses a
 * flat CellGrid instead, first recolouring it and then moving its vertices between casts.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Rendering;

/// <summary>Large meshes are cast against through a spatial index: it must find what a scan of every triangle finds.</summary>
public class IndexedRaycastTests
{
    public IndexedRaycastTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));

    /// <summary>A bumpy heightfield of quads, so rays can pass over one slope and hit another.</summary>
    static Mesh Hills(int columns, int rows)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // Two waves of different frequency give heights between -4 and 4.
        float H(int x, int z) => MathF.Sin(x * 0.7f) * 2 + MathF.Cos(z * 0.5f) * 2;
        for (int z = 0; z <= rows; z++)
            for (int x = 0; x <= columns; x++) v.Add(new Vector3(x, H(x, z), z));
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                // Rows hold columns + 1 shared vertices. With 40 columns, cell x = 2, z = 1 starts
                // at 43, and its other corners are 44, 85 and 84.
                int a = z * (columns + 1) + x;
                t.AddRange(new[] { a, a + 1, a + columns + 2, a, a + columns + 2, a + columns + 1 });
            }
        var mesh = new Mesh("hills") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        return mesh;
    }

    /// <summary>The nearest triangle by testing all of them in world space.</summary>
    static (int Triangle, float Distance) Scan(Mesh mesh, Matrix4x4 toWorld, Ray ray)
    {
        // A triangle of -1 means that nothing was hit.
        var best = (Triangle: -1, Distance: float.PositiveInfinity);
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = Vector3.Transform(mesh.Vertices[tris[i]], toWorld);
            var b = Vector3.Transform(mesh.Vertices[tris[i + 1]], toWorld);
            var c = Vector3.Transform(mesh.Vertices[tris[i + 2]], toWorld);
            var e1 = b - a; var e2 = c - a;
            // This is the Möller-Trumbore test: u and w are the weights of the second and third
            // corners, and d counts lengths of ray.Direction from the origin.
            var p = Vector3.Cross(ray.Direction, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area. Its sign isn't checked, so both sides count as hits.
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = ray.Origin - a;
            float u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(ray.Direction, q) / det;
            float d = Vector3.Dot(e2, q) / det;
            // The point is inside when both weights are non-negative and add up to at most 1.
            // Rejecting negative d drops hits behind the origin, and the strict comparison keeps
            // the first of equally near triangles.
            if (u >= 0 && w >= 0 && u + w <= 1 && d >= 0 && d < best.Distance) best = (i / 3, d);
        }
        return best;
    }

    [Fact]
    public void Random_rays_hit_the_same_triangle_as_a_full_scan()
    {
        var mesh = Hills(40, 30);
        // The hills have 40 * 30 * 2 = 2400 triangles, well above the threshold; fewer than 512
        // would leave the index untested.
        Assert.True(mesh.Triangles.Length / 3 >= 512); // the collider indexes meshes from 512 triangles
        var o = new SceneObject("hills");
        o.Transform.LocalPosition = new Vector3(5, -1, 3);
        o.Transform.LocalRotation = Transform.FromEuler(new Vector3(10, 35, -5));
        // Uneven scale on top of rotation makes lengths in mesh space differ from world lengths,
        // so a distance left unconverted would fail.
        o.Transform.LocalScale = new Vector3(1.5f, 0.5f, 2);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = o.AddComponent<MeshCollider>();
        var toWorld = o.Transform.LocalToWorld;

        // The fixed seed repeats the same rays, so a failing ray number can be looked up again.
        var random = new Random(7);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            var from = new Vector3(random.NextSingle() * 120 - 30, random.NextSingle() * 40 - 5, random.NextSingle() * 120 - 30);
            var towards = new Vector3(random.NextSingle() * 60, random.NextSingle() * 4 - 2, random.NextSingle() * 60);
            // Every fourth ray drops straight down; the others aim at a point in a band around the
            // hills, at heights from -2 to 2.
            var ray = new Ray(from, i % 4 == 0 ? -Vector3.UnitY : towards - from);
            var expected = Scan(mesh, toWorld, ray);
            bool hit = collider.Raycast(ray, out var h, float.PositiveInfinity);
            Assert.Equal(expected.Triangle >= 0, hit);
            if (!hit) continue;
            hits++;
            // a ray through a shared edge may report either triangle, at the same distance
            Assert.True(MathF.Abs(expected.Distance - h.Distance) < 1e-3f, $"ray {i}: {h.Distance} instead of {expected.Distance}");
        }
        Assert.True(hits > 500, $"only {hits} of 2000 rays hit; the test says little");
    }

    [Fact]
    public void Recolouring_keeps_the_index_and_moving_the_vertices_rebuilds_it()
    {
        // 40 * 40 * 2 = 3200 triangles, enough for the collider to use its index.
        var mesh = CellGrid.Build(40, 40);
        var o = CellGrid.Place(mesh, 9, Vector3.Zero);
        var ray = new Ray(new Vector3(10.5f, 5, 10.5f), -Vector3.UnitY);
        // The ray meets the diagonal between triangles 820 and 821 of cell (10, 10), so later
        // checks compare with the one reported here instead of a fixed number.
        Assert.True(Physics.Raycast(ray, out var first, 100));
        mesh.Colors = Enumerable.Repeat(Color32.White, mesh.VertexCount).ToArray();
        mesh.MarkColorsChanged();
        Assert.True(Physics.Raycast(ray, out var second, 100));
        Assert.Equal(first.TriangleIndex, second.TriangleIndex);

        // The grid now covers Z from 20 to 60, so the old ray must miss; an index kept from before
        // would still report a hit.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0, 20)).ToArray();
        Assert.False(Physics.Raycast(ray, 100));
        // 30.5 is the old 10.5 plus the shift of 20, so the same triangle must answer.
        Assert.True(Physics.Raycast(new Ray(new Vector3(10.5f, 5, 30.5f), -Vector3.UnitY), out var moved, 100));
        Assert.Equal(first.TriangleIndex, moved.TriangleIndex);
        SceneObject.DestroyImmediate(o);
    }
}
