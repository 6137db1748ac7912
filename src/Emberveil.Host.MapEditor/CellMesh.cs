using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The cell layer's mesh: one separate quad per cell, row by row, four vertices each in the cell's colour.</summary>
public static class CellMesh
{
    public const string MeshName = "MyMesh";

    static readonly byte Alpha = (byte)MathF.Round(0.3f * 255);
    public static readonly Color32 NotWalkColor = new(255, 0, 0, Alpha);
    public static readonly Color32 WalkColor = new(0, 255, 0, Alpha);
    public static readonly Color32 NoneColor = new(0, 0, 0, Alpha);

    public static Color32 ColorOf(EmMeshState state) => state switch
    {
        EmMeshState.NotWalk => NotWalkColor,
        EmMeshState.Walk => WalkColor,
        _ => NoneColor,
    };

    /// <summary>The first of the four vertices of cell (row, column) in a grid of that many columns.</summary>
    public static int FirstVertex(int row, int column, int columns) => 4 * (row * columns + column);

    /// <summary>The mesh of the grid; arrays are filled in place (no lists), as a 1024 x 1024 grid has four million vertices.</summary>
    public static Mesh Build(MapMeshData data)
    {
        int rows = data.m_widthZ, columns = data.m_heightX, cells = rows * columns;
        float size = data.m_cellSize;
        var vertices = new Vector3[4 * cells];
        var colors = new Color32[4 * cells];
        var triangles = new int[6 * cells];
        var grid = data.m_meshState;
        int c = 0, t = 0;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                vertices[c] = new Vector3(x, 0, z) * size;
                vertices[c + 1] = new Vector3(x + 1, 0, z) * size;
                vertices[c + 2] = new Vector3(x + 1, 0, z + 1) * size;
                vertices[c + 3] = new Vector3(x, 0, z + 1) * size;
                triangles[t] = c; triangles[t + 1] = c + 1; triangles[t + 2] = c + 2;
                triangles[t + 3] = c; triangles[t + 4] = c + 2; triangles[t + 5] = c + 3;
                var color = ColorOf(grid[z, x]);
                colors[c] = colors[c + 1] = colors[c + 2] = colors[c + 3] = color;
                c += 4;
                t += 6;
            }
        var mesh = new Mesh(MeshName) { Vertices = vertices };
        mesh.Triangles = triangles;
        mesh.Colors = colors;
        return mesh;
    }
}
