/*
 * Checks one island of the map editor without the editor around it: the cell mesh built from its
 * grid, the cell and line layers under its scene object, and painting, moving, re-creating,
 * resetting and destroying them. Tests that need an island get it from the Island helper, which
 * loads a catalogue entry of the copied project. The cell layer exists only after InitCellGroup or
 * a re-create, so painting has to come after one of these. Grid states are indexed row first, with
 * rows along Z and columns along X.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.MapEditor;

public class IslandItemTests : MapEditorBed
{
    /// <summary>
    /// InitMeshData reports failure by returning false, so the assertion stops a test here rather
    /// than at a later null scene object.
    /// </summary>
    IslandItem Island(string name = "Emberhold")
    {
        var item = new IslandItem(Project);
        Assert.True(item.InitMeshData(Catalogue.GetIslandItem(name)!));
        return item;
    }

    [Fact]
    public void A_2_by_3_grid_gives_exact_vertices_triangles_and_colours()
    {
        var d = new MapMeshData();
        // The grid has 2 rows, 3 columns and a cell size of 2, which is why the expected corners
        // below are multiplied by 2.
        d.InitMeshs("T", 2, 3, 2, 0, 0, 0, 0);
        d.m_meshState[0, 1] = EmMeshState.NotWalk;
        d.m_meshState[1, 2] = EmMeshState.None;
        var mesh = CellMesh.Build(d);

        var expected = new List<Vector3>();
        for (int z = 0; z < 2; z++)
            for (int x = 0; x < 3; x++)
                expected.AddRange(new[] { new Vector3(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1) }.Select(v => v * 2));
        Assert.Equal(expected, mesh.Vertices);
        // Cells are numbered row by row and own 4 vertices each, so neighbours share none and can
        // differ in colour. Cell 1, for example, uses vertices 4 to 7 and the triangles 4, 5, 6
        // and 4, 6, 7.
        Assert.Equal(Enumerable.Range(0, 6).SelectMany(c => new[] { 4 * c, 4 * c + 1, 4 * c + 2, 4 * c, 4 * c + 2, 4 * c + 3 }), mesh.Triangles);
        // The state set at row 0, column 1 belongs to cell 1, and the one at row 1, column 2 to
        // cell 1 * 3 + 2 = 5, the last.
        var colours = new[] { CellMesh.WalkColor, CellMesh.NotWalkColor, CellMesh.WalkColor, CellMesh.WalkColor, CellMesh.WalkColor, CellMesh.NoneColor }
            .SelectMany(c => Enumerable.Repeat(c, 4));
        Assert.Equal(colours, mesh.Colors);
        Assert.Equal(new Color32(255, 0, 0, 76), CellMesh.NotWalkColor);
        Assert.Equal("MyMesh", mesh.Name);
    }

    [Fact]
    public void Import_places_the_island_and_entering_builds_the_layers_under_it()
    {
        var item = Island();
        Assert.Equal("Emberhold", item.m_IslandInst!.Name);
        Assert.Equal(IslandItem.IslandLayer, item.m_IslandInst.Layer);
        Assert.Equal(new Vector3(-22, 0, -6), item.m_IslandInst.Transform.Position);
        Assert.NotNull(item.m_IslandInst.GetComponent<MeshCollider>());

        item.InitCellGroup();
        item.InitLines();
        var cells = item.m_CellGroup!;
        Assert.Equal((IslandItem.CellGroupName, IslandItem.CellLayer), (cells.Name, cells.Layer));
        Assert.Same(item.m_IslandInst.Transform, cells.Transform.Parent);
        Assert.Equal(new Vector3(1, 0.01f, 1), cells.Transform.LocalScale);
        Assert.Equal(4000, cells.GetComponent<MeshRenderer>()!.RenderQueue);
        Assert.True(cells.GetComponent<MeshCollider>()!.Convex);
        // A grid of 10 rows has 11 lines across and 12 columns have 13, 24 in all. The lines
        // across come first, so index 10 is the far edge at z = 10, running from x = 0 to 12.
        Assert.Equal(10 + 12 + 2, item.m_vectorLines.Count);
        Assert.All(item.m_vectorLines, l => Assert.Equal(3999, l.RenderQueue));
        Assert.Equal(new[] { new Vector3(0, 0, 10), new Vector3(12, 0, 10) }, item.m_vectorLines[10].GetPositions());
    }

    [Fact]
    public void Painting_row_2_column_3_of_10_columns_recolours_vertices_92_to_95_only()
    {
        var item = Island("Ashcrag");
        // The arguments are columns, then rows, the reverse of the row-first state index.
        Assert.True(item.ReCreateCellAndLine(10, 4));
        var mesh = item.CellMesh!;
        var before = mesh.Colors.ToArray();
        var start = item.m_CellGroup!.Transform.Position;
        // The offset 3.5, 2.5 from the grid origin falls in column 3, row 2. That is cell 2 * 10 +
        // 3 = 23, whose vertices start at 4 * 23 = 92.
        item.SetCellColor(start + new Vector3(3.5f, 0, 2.5f), start, EmMeshState.NotWalk);

        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != mesh.Colors[i]).ToArray();
        Assert.Equal(new[] { 92, 93, 94, 95 }, changed);
        Assert.All(changed, i => Assert.Equal(CellMesh.NotWalkColor, mesh.Colors[i]));
        Assert.Equal(EmMeshState.NotWalk, item.m_MeshData.m_meshState[2, 3]);
    }

    [Theory]
    [InlineData(12f, 10f, 9, 11)]    // exactly on the far edges: the last row and column
    [InlineData(500f, 500f, 9, 11)]
    [InlineData(-0.01f, -3f, 0, 0)]  // before the origin: row and column 0
    [InlineData(11.99f, 0f, 0, 11)]
    public void A_hit_beyond_the_grid_paints_its_edge_cell(float x, float z, int row, int column)
    {
        var item = Island();
        item.InitCellGroup();
        var start = item.m_CellGroup!.Transform.Position;
        item.SetCellColor(start + new Vector3(x, 0, z), start, EmMeshState.None);
        // Collecting the cells in state None over the whole 10 by 12 grid shows both that the edge
        // cell was painted and that no other was.
        var painted = new List<(int, int)>();
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 12; c++)
                if (item.m_MeshData.m_meshState[r, c] == EmMeshState.None) painted.Add((r, c));
        Assert.Equal(new[] { (row, column) }, painted);
    }

    [Fact]
    public void Moving_the_island_carries_the_layers_and_leaves_the_grid_origin()
    {
        var item = Island();
        item.InitCellGroup();
        item.InitLines();
        // The island goes from (-22, -6) to (-21, -7). The cell start is an offset from the
        // island, so it stays at 0, 0 while the child layers follow in world space.
        item.MoveIsland(new Vector3(1, 0, -1));
        Assert.Equal((0f, 0f), (item.m_MeshData.m_cellStartX, item.m_MeshData.m_cellStartZ));
        Assert.Equal((-21f, -7f), (item.m_MeshData.m_islandStartX, item.m_MeshData.m_islandStartZ));
        Assert.Equal(new Vector3(-21, 0, -7), item.m_CellGroup!.Transform.Position);

        item.MoveCellAndLine(new Vector3(0, 0, 1));
        Assert.Equal((0f, 1f), (item.m_MeshData.m_cellStartX, item.m_MeshData.m_cellStartZ));
        // The layer's world Z is the island's -7 plus the new cell start of 1, which gives -6.
        Assert.Equal(new Vector3(-21, 0, -6), item.m_LineGroup!.Transform.Position);
        Assert.Equal(new Vector3(-21, 0, -7), item.m_IslandInst!.Transform.Position);
    }

    [Fact]
    public void A_re_create_to_0_by_5_builds_lines_but_no_cell_layer()
    {
        var item = Island();
        item.InitCellGroup();
        Assert.True(item.ReCreateCellAndLine(0, 5));
        Assert.Null(item.m_CellGroup);
        // No columns and 5 rows still give 6 lines across and 1 along Z, 7 in all, though there is
        // no cell to draw.
        Assert.Equal(5 + 0 + 2, item.m_vectorLines.Count);
        Assert.Equal(7, item.m_LineGroup!.Transform.ChildCount);
    }

    [Theory]
    [InlineData(-3, 5)]
    [InlineData(5, -1)]
    [InlineData(1025, 1)]
    public void A_re_create_outside_the_limits_is_refused_and_keeps_the_grid(int columns, int rows)
    {
        var item = Island();
        item.InitCellGroup();
        var cells = item.m_CellGroup;
        Assert.False(item.ReCreateCellAndLine(columns, rows));
        Assert.Same(cells, item.m_CellGroup);
        // m_heightX holds the column count and m_widthZ the row count, so Emberhold is 12 columns
        // by 10 rows.
        Assert.Equal((12, 10), (item.m_MeshData.m_heightX, item.m_MeshData.m_widthZ));
        Assert.Contains("grid not re-created: grid size", AllLogText());
    }

    [Fact]
    public void A_reset_from_a_bad_mask_keeps_the_current_grid_and_a_good_one_reloads_it()
    {
        var item = Island();
        item.InitCellGroup();
        // This painted cell tells the two outcomes apart: it survives the refused reset and is
        // back to Walk once the mask is reloaded.
        item.m_MeshData.m_meshState[5, 5] = EmMeshState.NotWalk;
        var entry = Catalogue.GetIslandItem("Emberhold")!;
        var good = File.ReadAllBytes(MaskPath("Emberhold"));
        // The 30 bytes cover the 28-byte header but leave only 2 bytes for the 4 words of cells.
        File.WriteAllBytes(MaskPath("Emberhold"), good[..30]);
        Assert.False(item.ResetCellAndLine(entry));
        Assert.Equal(EmMeshState.NotWalk, item.m_MeshData.m_meshState[5, 5]);
        Assert.Contains("grid of Emberhold not reset: mask file Assets/Emberveil/Island/Emberhold.bytes: 12 x 10 cells need 4 words", AllLogText());

        File.WriteAllBytes(MaskPath("Emberhold"), good);
        Assert.True(item.ResetCellAndLine(entry));
        Assert.Equal(EmMeshState.Walk, item.m_MeshData.m_meshState[5, 5]);
        Assert.NotNull(item.m_CellGroup);
    }

    [Fact]
    public void Destory_removes_the_island_layers_and_lines_at_once()
    {
        var item = Island();
        item.InitCellGroup();
        item.InitLines();
        // The objects are collected beforehand because Destory clears the island's references and
        // line list. No frame is stepped before the checks, so destruction has to be immediate.
        var objects = new[] { item.m_IslandInst!, item.m_CellGroup!, item.m_LineGroup!, item.m_vectorLines[0].SceneObject };
        item.Destory();
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Null(item.m_IslandInst);
        Assert.Empty(item.m_vectorLines);
    }
}
