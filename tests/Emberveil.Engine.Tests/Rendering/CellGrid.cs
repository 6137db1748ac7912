/*
 * Builds a flat grid mesh and places it in the scene with a collider, so that tests can work out
 * which triangle lies under a point. Cells share no vertices, and cell (x, z) owns triangle 2 * (z
 * * columns + x) and the one after it.
 */
using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.Engine.Tests.Rendering;

/// <summary>A flat grid of separate unit quads on the XZ plane, two triangles per cell, row by row.</summary>
static class CellGrid
{
    public static Mesh Build(int columns, int rows, float cellSize = 1f)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                int c = vertices.Count;
                vertices.Add(new Vector3(x, 0, z) * cellSize);
                vertices.Add(new Vector3(x + 1, 0, z) * cellSize);
                vertices.Add(new Vector3(x + 1, 0, z + 1) * cellSize);
                vertices.Add(new Vector3(x, 0, z + 1) * cellSize);
                // The diagonal runs from the cell's low corner to its high one: the first triangle
                // covers the half where x exceeds z, the second the other half.
                triangles.AddRange(new[] { c, c + 1, c + 2, c, c + 2, c + 3 });
            }
        var mesh = new Mesh("grid") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    public static SceneObject Place(Mesh mesh, int layer, Vector3 position, Vector3? scale = null)
    {
        var o = new SceneObject("cells") { Layer = layer };
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshCollider>();
        return o;
    }
}
