/*
 * Checks physics raycasts against mesh and box colliders: which triangle, point, normal and
 * distance come back, and which colliders are left out. Scenes are built from CellGrid or plain
 * boxes, and most rays come from Down, which shoots straight down from a known height so that
 * distances can be read off. Filters by layer, distance and active state are covered, as is the
 * order of multiple hits.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Rendering;

public class RaycastTests
{
    public RaycastTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));

    static Ray Down(float x, float z, float height = 50) => new(new Vector3(x, height, z), -Vector3.UnitY);

    /// <summary>
    /// The triangle is 2 * (row * 4 + column), plus 1 where the fraction of z exceeds that of x.
    /// For (2.2, 1.9) that is row 1, column 2 and 0.9 over 0.2, giving 13; for (1.7, 2.3) it is 2 *
    /// 9 = 18.
    /// </summary>
    [Theory]
    // column, row of a 4 x 3 grid; the point inside the cell decides which of its two triangles is hit
    [InlineData(0.8f, 0.2f, 0)] // cell (row 0, col 0), lower-right triangle
    [InlineData(0.2f, 0.8f, 1)] // cell (row 0, col 0), upper-left triangle
    [InlineData(3.9f, 0.1f, 6)] // row 0, col 3
    [InlineData(2.2f, 1.9f, 2 * (1 * 4 + 2) + 1)]
    [InlineData(1.7f, 2.3f, 2 * (2 * 4 + 1))]
    public void A_ray_hits_the_triangle_of_the_cell_under_it(float x, float z, int triangle)
    {
        // The offset shows that hits are reported in world space; the small Y scale changes
        // nothing on a flat grid.
        var start = new Vector3(10, 0, -5);
        CellGrid.Place(CellGrid.Build(4, 3), 9, start, new Vector3(1, 0.01f, 1));

        Assert.True(Physics.Raycast(Down(start.X + x, start.Z + z), out var hit, 10000, 1 << 9));

        Assert.Equal(triangle, hit.TriangleIndex);
        Assert.Equal(50f, hit.Distance, 3);
        Assert.Equal(new Vector3(start.X + x, 0, start.Z + z), hit.Point);
        // The winding of CellGrid's triangles gives a cross product along -Y, so the normal can't
        // be taken from the corner order alone.
        Assert.Equal(Vector3.UnitY, hit.Normal); // faces the ray's origin
        Assert.Equal("cells", hit.SceneObject.Name);
    }

    [Fact]
    public void A_scaled_grid_is_hit_where_the_scale_puts_it()
    {
        CellGrid.Place(CellGrid.Build(2, 2, cellSize: 1f), 0, Vector3.Zero, new Vector3(3, 1, 3));
        // Dividing by the scale of 3 gives (1.83, 0.33) in the mesh, which is column 1 of row 0.
        // The scaled grid ends at 6, so 6.5 misses.
        Assert.True(Physics.Raycast(Down(5.5f, 1f), out var hit));
        Assert.Equal(2, hit.TriangleIndex); // cell (row 0, col 1) in mesh space
        Assert.False(Physics.Raycast(Down(6.5f, 1f), out _));
    }

    [Theory]
    [InlineData(1 << 9, "cells")]
    [InlineData(1 << 12, "island")]
    [InlineData((1 << 9) | (1 << 12), "island")] // the nearer one
    [InlineData(1 << 3, null)]
    public void The_layer_mask_picks_which_colliders_rays_see(int mask, string? expected)
    {
        CellGrid.Place(CellGrid.Build(2, 2), 9, Vector3.Zero);
        var island = new SceneObject("island") { Layer = 12 };
        island.Transform.LocalPosition = new Vector3(1, 5, 1);
        // The box spans heights 4 to 6 above the grid, so the ray from 50 meets it after 44 units
        // and the grid after 50.
        island.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 4);

        bool found = Physics.Raycast(Down(0.5f, 0.5f), out var hit, 10000, mask);

        Assert.Equal(expected != null, found);
        if (expected != null) Assert.Equal(expected, hit.SceneObject.Name);
    }

    /// <summary>
    /// The grid lies exactly 50 below the ray's origin, so the first two limits fall just short of
    /// it and just past it.
    /// </summary>
    [Theory]
    [InlineData(49.9f, false)]
    [InlineData(50.1f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Hits_beyond_the_max_distance_are_ignored(float maxDistance, bool expected)
    {
        CellGrid.Place(CellGrid.Build(2, 2), 0, Vector3.Zero);
        Assert.Equal(expected, Physics.Raycast(Down(0.5f, 0.5f), out _, maxDistance));
    }

    [Fact]
    public void RaycastAll_gives_every_collider_nearest_first_within_the_distance()
    {
        // Boxes are created farthest first, so the expected order can't come from creation order.
        // Their tops at 0.5, 10.5 and 20.5 give distances of 99.5, 89.5 and 79.5 from height 100.
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("box" + i);
            o.Transform.LocalPosition = new Vector3(0, 10 * i, 0);
            o.AddComponent<BoxCollider>();
        }
        var hits = Physics.RaycastAll(Down(0, 0, height: 100), maxDistance: 100);
        Assert.Equal(new[] { "box2", "box1", "box0" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { 79.5f, 89.5f, 99.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // A limit of 95 drops just box0, at 99.5.
        Assert.Equal(2, Physics.RaycastAll(Down(0, 0, height: 100), maxDistance: 95).Length);
    }

    [Fact]
    public void A_rotated_box_reports_the_face_it_was_hit_on()
    {
        var o = new SceneObject("box");
        // Turned by 45 degrees, the box points an edge at the ray, sqrt(2) from its centre, so the
        // distance is about 8.586.
        o.Transform.EulerAngles = new Vector3(0, 45, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var ray = new Ray(new Vector3(-10, 0, 0), Vector3.UnitX);

        Assert.True(Physics.Raycast(ray, out var hit));

        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);
        // Either face meeting at that edge may be reported; both normals give cos 45, about 0.707,
        // against the ray.
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitX) > 0.7f);
        // Boxes have no triangles, which is reported as -1.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_hit()
    {
        var a = CellGrid.Place(CellGrid.Build(1, 1), 0, Vector3.Zero);
        Assert.True(Physics.Raycast(Down(0.5f, 0.5f), out _));
        a.SetActive(false);
        Assert.False(Physics.Raycast(Down(0.5f, 0.5f), out _));
        // Each switch is turned back on before the next is tried, so every miss has a single
        // cause.
        a.SetActive(true);
        a.GetComponent<MeshCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(Down(0.5f, 0.5f), out _));
        a.GetComponent<MeshCollider>()!.Enabled = true;
        SceneObject.DestroyImmediate(a);
        Assert.False(Physics.Raycast(Down(0.5f, 0.5f), out _));
    }

    [Fact]
    public void A_mesh_changed_after_the_first_cast_is_cast_against_as_changed()
    {
        var mesh = CellGrid.Build(1, 1);
        CellGrid.Place(mesh, 0, Vector3.Zero);
        Assert.True(Physics.Raycast(Down(0.5f, 0.5f), out var before));
        // The first cast lets the collider prepare its data, so this checks that new vertices
        // replace it: the plane is now 48 below the origin, not 50.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 2, 0)).ToArray();
        Assert.True(Physics.Raycast(Down(0.5f, 0.5f), out var after));
        Assert.Equal(before.Distance - 2, after.Distance, 4);
    }
}
