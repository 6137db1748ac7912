/*
 * Drives a whole editor scene through its panel handlers and scripted input, and checks modes,
 * selection, grids, camera, status text and files on disk. A test calls Open or Imported first,
 * since these fill _editor, which the other helpers read. Pick and CellCentre turn world points
 * into screen points for the current camera, and Press plays a click there over three frames.
 * Saved masks are read back from the test's own project folder, so a test can break a file before
 * importing.
 */
using System.Globalization;
using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;
using Xunit;
using EngineLoop = Emberveil.Engine.Engine;

namespace Emberveil.Host.Tests.MapEditor;

/// <summary>The editor scene headless on the manual clock, driven by scripted mouse and keyboard input.</summary>
public class MapEditorManagerTests : MapEditorBed
{
    MapEditorManager _editor = null!;

    MapEditorManager Open()
    {
        _editor = MapEditorScene.Build(Project);
        EngineLoop.Step();
        return _editor;
    }

    MapEditorManager Imported()
    {
        // Import is called directly, not clicked, so these tests do not depend on where the
        // panel's button lies.
        Open().OnClickImportIsland();
        return _editor;
    }

    /// <summary>Moves the pointer first, so the panel knows it is not under it, then holds the button one frame.</summary>
    static void Press(Vector2 screen, int button = 0)
    {
        ScriptedInput.MovePointer(screen);
        EngineLoop.Step();
        ScriptedInput.PressMouseButton(button);
        EngineLoop.Step();
        ScriptedInput.ReleaseMouseButton(button);
        EngineLoop.Step();
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    Vector2 IslandCentre(string name)
    {
        // The dictionary lookup throws for an island that was not imported, so a wrong name fails
        // the test before any click.
        var island = _editor.m_islandItemDict[name];
        var d = island.m_MeshData;
        // Half the column and row counts lead from the island's origin to its middle. Emberhold at
        // (-22, -6) with 12 by 10 cells gives x = -16 and z = -1.
        return ScreenOf(island.m_IslandInst!.Transform.Position + new Vector3(d.m_heightX / 2f, 0.5f, d.m_widthZ / 2f));
    }

    void Pick(string name) => Press(IslandCentre(name));

    /// <summary>The screen point of the centre of cell (row, column) of the island being edited.</summary>
    Vector2 CellCentre(int row, int column)
    {
        // The cell layer exists only in mask mode, so a call outside it fails here. The column
        // goes along X and the row along Z, and adding 0.5 reaches the middle of a cell one unit
        // wide.
        var start = _editor.m_selectedIsland!.m_CellGroup!.Transform.Position;
        return ScreenOf(start + new Vector3(column + 0.5f, 0, row + 0.5f));
    }

    [Fact]
    public void The_modes_follow_the_table()
    {
        Open();
        Assert.Equal(eNumMapEditorMode.None, _editor.m_editorMode);
        // Without imported islands, entering mask mode, saving and clicking in the scene all leave
        // the mode at None.
        _editor.OnClickEnterMaskMode();
        _editor.OnClickSaveAndExite();
        Press(new Vector2(700, 300));
        Assert.Equal(eNumMapEditorMode.None, _editor.m_editorMode);

        _editor.OnClickImportIsland();
        Assert.Equal(eNumMapEditorMode.ImportIsland, _editor.m_editorMode);
        Assert.Equal(new[] { "Ashcrag", "Cinderreach", "Emberhold" }, _editor.m_islandItemDict.Keys.Order());
        // Islands are imported but none is selected, so mask mode is refused.
        _editor.OnClickEnterMaskMode();
        Assert.Equal(eNumMapEditorMode.ImportIsland, _editor.m_editorMode);

        Pick("Emberhold");
        Assert.Equal((eNumMapEditorMode.SelectIsland, "Emberhold"), (_editor.m_editorMode, _editor.m_selectedIsland?.m_IslandInst?.Name));
        Pick("Ashcrag");
        Assert.Equal((eNumMapEditorMode.SelectIsland, "Ashcrag"), (_editor.m_editorMode, _editor.m_selectedIsland?.m_IslandInst?.Name));

        _editor.OnClickEnterMaskMode();
        Assert.Equal(eNumMapEditorMode.MaskMode, _editor.m_editorMode);
        Pick("Cinderreach"); // in mask mode a click paints; it picks nothing
        Assert.Equal("Ashcrag", _editor.m_selectedIsland?.m_IslandInst?.Name);

        // Saving ends the edit completely: the mode goes back to ImportIsland, the selection is
        // cleared and the cell layer is removed, after which another island can be picked.
        _editor.OnClickSaveAndExite();
        Assert.Equal(eNumMapEditorMode.ImportIsland, _editor.m_editorMode);
        Assert.Null(_editor.m_selectedIsland);
        Assert.Null(_editor.m_islandItemDict["Ashcrag"].m_CellGroup);
        Pick("Cinderreach");
        Assert.Equal((eNumMapEditorMode.SelectIsland, "Cinderreach"), (_editor.m_editorMode, _editor.m_selectedIsland?.m_IslandInst?.Name));
    }

    [Fact]
    public void The_import_button_of_the_panel_imports_once()
    {
        Open();
        Assert.NotNull(_editor.m_bt_ImportIsland);
        Press(new Vector2(135, 29));
        Assert.Equal(eNumMapEditorMode.ImportIsland, _editor.m_editorMode);
        // ToList takes a snapshot before the second click. A lazy query would be evaluated after
        // it and compare the dictionary with itself.
        var islands = _editor.m_islandItemDict.Values.Select(i => i.m_IslandInst).ToList();
        Press(new Vector2(135, 29));
        Assert.Equal(islands, _editor.m_islandItemDict.Values.Select(i => i.m_IslandInst));
        // Outside mask mode there are no cell layers with colliders of their own, so 3 colliders
        // mean one per island.
        Assert.Equal(3, SceneObject.FindComponentsOfType<MeshCollider>().Count);
    }

    [Fact]
    public void Two_entries_of_one_name_keep_the_later_and_destroy_the_earlier()
    {
        var entries = Catalogue.m_IslandAssets;
        // Three entries carry two names. The collider count of 2 shows that the replaced island's
        // object left the scene as well as the dictionary.
        WriteCatalogue(entries[0], entries[1], entries[0]);
        Imported();
        Assert.Equal(2, _editor.m_islandItemDict.Count);
        Assert.Equal(2, SceneObject.FindComponentsOfType<MeshCollider>().Count);
        Assert.Contains($"two catalogue entries for island {entries[0].m_IslandName}; the later one replaces the earlier", AllLogText());
    }

    [Fact]
    public void An_island_that_is_not_a_table_key_cannot_be_picked()
    {
        var entry = Catalogue.GetIslandItem("Emberhold")!;
        entry.m_IslandName = "Stranger";
        WriteCatalogue(entry);
        Imported();
        Assert.Contains("island entry Stranger is named unlike its template Emberhold; it cannot be picked", AllLogText());
        // Pick reads m_islandItemDict under Emberhold, so the renamed entry has to be stored under
        // its template's name. The click lands on the island and still selects nothing.
        Pick("Emberhold");
        Assert.Equal(eNumMapEditorMode.ImportIsland, _editor.m_editorMode);
        Assert.Null(_editor.m_selectedIsland);
    }

    [Fact]
    public void A_bad_mask_or_template_skips_that_island_only()
    {
        // One byte less than the 28-byte header is the longest file that fails the header check.
        File.WriteAllBytes(MaskPath("Ashcrag"), new byte[27]);
        // The model has a single vertex, so index 1 of the face is valid and index 2 is the first
        // one reported.
        File.WriteAllText(Path.Combine(Project, "Assets/MapEditor/Islands/Cinderreach.obj"), "v 0 0 0\nf 1 2 3\n");
        // The template is Ashcrag's intact one, which leaves the mask path as the only reason to
        // skip this entry.
        var outside = new MapIslandItem { m_IslandName = "Outside", m_IslandPrefab = "Assets/MapEditor/Islands/Ashcrag.template.json", m_IslandText = "../../etc/passwd" };
        WriteCatalogue(Catalogue.m_IslandAssets.Append(outside).ToArray());
        Imported();
        Assert.Equal(new[] { "Emberhold" }, _editor.m_islandItemDict.Keys);
        // A skipped island must not leave a partly built object in the scene.
        Assert.Null(SceneObject.Find("Cinderreach"));
        Assert.Contains("island Outside skipped: mask path '../../etc/passwd' does not lie inside the project folder", AllLogText());
        Assert.Contains("island Ashcrag skipped: mask file Assets/Emberveil/Island/Ashcrag.bytes: 27 bytes is shorter than the 28-byte header", AllLogText());
        Assert.Contains("island Cinderreach skipped: model Cinderreach, line 2: vertex index 2 is outside the 1 vertices read so far", AllLogText());
        Assert.Single(SceneObject.FindComponentsOfType<MeshCollider>());
    }

    [Fact]
    public void Painting_with_both_buttons_and_saving_writes_exactly_the_blocked_cells()
    {
        Imported();
        Pick("Ashcrag");
        _editor.OnClickEnterMaskMode();
        Press(CellCentre(3, 3), 0);
        Press(CellCentre(4, 5), 0);
        Press(CellCentre(0, 0), 1); // the shore ring starts blocked; the right button frees one cell
        _editor.OnClickSaveAndExite();

        // Reading the file into a new MapMeshData checks what was written, not the grid still in
        // memory.
        var saved = new MapMeshData();
        saved.ReadMeshFile(File.ReadAllBytes(MaskPath("Ashcrag")));
        for (int z = 0; z < 8; z++)
            for (int x = 0; x < 8; x++)
            {
                bool ring = x == 0 || z == 0 || x == 7 || z == 7;
                // The ring of an 8 by 8 grid has 64 - 36 = 28 cells. One was freed and two inner
                // cells were painted, so 29 are blocked.
                bool blocked = (ring && (z, x) != (0, 0)) || (z, x) == (3, 3) || (z, x) == (4, 5);
                Assert.Equal(blocked ? EmMeshState.NotWalk : EmMeshState.Walk, saved.m_meshState[z, x]);
            }
    }

    [Fact]
    public void A_failed_save_stays_in_mask_mode_with_the_painted_grid_and_shows_why()
    {
        Imported();
        Pick("Ashcrag");
        _editor.OnClickEnterMaskMode();
        Press(CellCentre(3, 3));
        var islandFolder = Path.GetDirectoryName(MaskPath("Ashcrag"))!;
        Directory.Delete(islandFolder, true);
        // A plain file now has the folder's name, so the mask cannot be written below it, nor can
        // the folder be created again.
        File.WriteAllText(islandFolder, "not a folder");

        _editor.OnClickSaveAndExite();
        // The status text is refreshed by a frame, so the notice is looked for only after this
        // step.
        EngineLoop.Step();
        Assert.Equal(eNumMapEditorMode.MaskMode, _editor.m_editorMode);
        Assert.Equal(EmMeshState.NotWalk, _editor.m_selectedIsland!.m_MeshData.m_meshState[3, 3]);
        Assert.NotNull(_editor.m_selectedIsland.m_CellGroup);
        Assert.StartsWith("not saved: ", _editor.Notice);
        Assert.EndsWith("\r\n" + _editor.Notice, _editor.m_txt_SelecedIsland!.Text);
        Assert.Contains("mask of Ashcrag not saved:", AllLogText());
    }

    [Fact]
    public void With_the_hide_toggle_on_entering_mask_mode_still_shows_the_layers()
    {
        Imported();
        Pick("Emberhold");
        _editor.m_tg_HideCell!.Selected = true;
        _editor.OnClickEnterMaskMode();
        var island = _editor.m_selectedIsland!;
        Assert.True(island.m_CellGroup!.ActiveSelf && island.m_LineGroup!.ActiveSelf);
        // Switching off first makes the next line a real change to on, whatever state entering
        // mask mode left the toggle in.
        _editor.m_tg_HideCell.Selected = false;
        _editor.m_tg_HideCell.Selected = true;
        Assert.False(island.m_CellGroup.ActiveSelf || island.m_LineGroup.ActiveSelf);
        _editor.m_tg_HideCell.Selected = false;
        Assert.True(island.m_CellGroup.ActiveSelf && island.m_LineGroup.ActiveSelf);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void In_the_top_down_view_W_held_60_frames_moves_60_units(int framesPerSecond)
    {
        // The clock is given to Boot, so the engine has to be restarted with the new frame time
        // before the scene is built.
        EngineLoop.Shutdown();
        EngineLoop.Boot(new HeadlessBackend(), new ManualClock(1.0 / framesPerSecond));
        Open();
        var start = _editor.m_camera!.Transform.Position;
        ScriptedInput.PressKey(KeyCode.W);
        EngineLoop.Run(60);
        ScriptedInput.ReleaseKey(KeyCode.W);
        EngineLoop.Step();
        // Sixty frames last 2 seconds at 30 frames per second and about 0.42 at 144, yet both move
        // 60 units: this view pans one unit per frame, whatever the frame time. The step after the
        // release adds nothing.
        Assert.Equal(start + new Vector3(0, 0, 60), _editor.m_camera.Transform.Position);
    }

    [Fact]
    public void In_the_perspective_view_the_keys_pan_at_the_speed_along_the_diagonals()
    {
        Open();
        _editor.m_tg_CameraMode!.Selected = true;
        Assert.False(_editor.m_camera!.Orthographic);
        Assert.Equal(new Vector3(54.815f, -45, 0), _editor.m_camera.Transform.EulerAngles, new Vector3Comparer(1e-3f));
        var start = _editor.m_camera.Transform.Position;
        ScriptedInput.PressKey(KeyCode.D);
        EngineLoop.Run(30);
        ScriptedInput.ReleaseKey(KeyCode.D);
        EngineLoop.Step();
        // With a yaw of -45 degrees, D moves the camera equally along X and Z, 25 units each over
        // 30 frames. Y stays the same although the camera is pitched downwards.
        Assert.Equal(start + new Vector3(25, 0, 25), _editor.m_camera.Transform.Position, new Vector3Comparer(1e-3f));

        _editor.m_tg_CameraMode.Selected = false;
        Assert.True(_editor.m_camera.Orthographic);
        Assert.Equal(90, _editor.m_camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_wheel_never_takes_the_orthographic_size_to_0_or_below()
    {
        Open();
        var camera = _editor.m_camera!;
        ScriptedInput.Scroll(1);
        EngineLoop.Step();
        // One notch takes 2000 / 30 * 0.1, about 6.67, off the starting size of 20 and leaves
        // about 13.33.
        Assert.Equal(20 - 2000 / 30f * 0.1f, camera.OrthographicSize, 3);
        // Fifty notches would take off about 333, far below zero, so the size stops at the
        // minimum.
        ScriptedInput.Scroll(50);
        EngineLoop.Step();
        Assert.Equal(MapEditorManager.MinOrthographicSize, camera.OrthographicSize);
        ScriptedInput.Scroll(-3);
        EngineLoop.Step();
        // Three notches back add 3 * 6.67 = 20 to the minimum, so the excess of the earlier scroll
        // was not stored up.
        Assert.Equal(MapEditorManager.MinOrthographicSize + 20, camera.OrthographicSize, 3);
    }

    [Fact]
    public void Panel_actions_outside_mask_mode_do_nothing()
    {
        Imported();
        Pick("Emberhold");
        var island = _editor.m_selectedIsland!;
        var before = island.m_MeshData.ToBytes();
        var place = island.m_IslandInst!.Transform.Position;
        // The size typed in is valid, so the re-create below can be refused only because of the
        // mode.
        _editor.m_input_CellX!.Text = "4";
        _editor.m_input_CellZ!.Text = "4";
        _editor.MoveCell(Vector3.UnitX);
        _editor.MoveIsland(Vector3.UnitZ);
        _editor.OnClickRecreateCell();
        _editor.OnClickResetCell();
        _editor.OnClickSaveAndExite();
        // The bytes cover the grid data and the position covers the scene object, so a change to
        // either one alone is noticed.
        Assert.Equal(before, island.m_MeshData.ToBytes());
        Assert.Equal(place, island.m_IslandInst.Transform.Position);
        Assert.Null(island.m_CellGroup);
        Assert.Equal(eNumMapEditorMode.SelectIsland, _editor.m_editorMode);
    }

    [Theory]
    [InlineData("abc", "5")]
    [InlineData("0", "0")]
    [InlineData("-3", "5")]
    [InlineData("5", "1025")]
    [InlineData("", "")]
    public void Re_create_with_a_bad_size_does_nothing(string x, string z)
    {
        Imported();
        Pick("Emberhold");
        _editor.OnClickEnterMaskMode();
        var cells = _editor.m_selectedIsland!.m_CellGroup;
        _editor.m_input_CellX!.Text = x;
        _editor.m_input_CellZ!.Text = z;
        _editor.OnClickRecreateCell();
        // The same layer object shows that nothing was rebuilt, which equal sizes alone would not
        // prove.
        Assert.Same(cells, _editor.m_selectedIsland.m_CellGroup);
        Assert.Equal((12, 10), (_editor.m_selectedIsland.m_MeshData.m_heightX, _editor.m_selectedIsland.m_MeshData.m_widthZ));
    }

    [Fact]
    public void Re_create_move_and_reset_work_in_mask_mode()
    {
        Imported();
        Pick("Emberhold");
        _editor.OnClickEnterMaskMode();
        var island = _editor.m_selectedIsland!;
        _editor.m_input_CellX!.Text = "4";
        _editor.m_input_CellZ!.Text = "3";
        _editor.OnClickRecreateCell();
        // X gives the columns and Z the rows, so 4 by 3 makes 12 cells; the mesh has 4 vertices
        // for each.
        Assert.Equal((4, 3, 12), (island.m_MeshData.m_heightX, island.m_MeshData.m_widthZ, island.CellMesh!.VertexCount / 4));
        _editor.MoveCell(-Vector3.UnitZ);
        _editor.MoveIsland(Vector3.UnitX);
        Assert.Equal((0f, -1f, -21f, -6f), (island.m_MeshData.m_cellStartX, island.m_MeshData.m_cellStartZ, island.m_MeshData.m_islandStartX, island.m_MeshData.m_islandStartZ));
        // Resetting reads the mask file again, which brings back the saved 12 by 10 size and drops
        // the move of the cells.
        _editor.OnClickResetCell();
        Assert.Equal((12, 10, 0f), (island.m_MeshData.m_heightX, island.m_MeshData.m_widthZ, island.m_MeshData.m_cellStartZ));
    }

    [Fact]
    public void Every_status_text_is_exact()
    {
        var culture = CultureInfo.CurrentCulture;
        // German number format writes a decimal comma, so the expected 1.5 and -0.25 show that the
        // status text ignores the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Open();
            Assert.Equal("【编辑器模式】未初始化（请导入龙岛）", _editor.m_txt_SelecedIsland!.Text);
            _editor.OnClickImportIsland();
            EngineLoop.Step();
            Assert.Equal("【编辑器模式】初始化  【选择龙岛】", _editor.m_txt_SelecedIsland.Text);
            Pick("Emberhold");
            Assert.Equal("【编辑器模式】 初始化  【选择龙岛】Emberhold【当前龙岛位置】X=-22 Z=-6\r\n【当前网格位置】X=0 Z=0【当前网格大小】X=12 Z=10",
                _editor.m_txt_SelecedIsland.Text);
            _editor.OnClickEnterMaskMode();
            // The fields are set directly because the move buttons are not under test; the scene
            // objects stay where they are and only the text changes.
            _editor.m_selectedIsland!.m_MeshData.m_islandStartX = 1.5f;
            _editor.m_selectedIsland.m_MeshData.m_cellStartZ = -0.25f;
            EngineLoop.Step();
            Assert.Equal("【编辑器模式】编辑状态 【选择龙岛】Emberhold【当前龙岛位置】X=1.5 Z=-6\r\n【当前网格位置】X=0 Z=-0.25【当前网格大小】X=12 Z=10",
                _editor.m_txt_SelecedIsland.Text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Teardown_destroys_every_island()
    {
        Imported();
        Pick("Emberhold");
        _editor.OnClickEnterMaskMode();
        // The list is built before the teardown, which empties the dictionary. It includes the
        // cell layer, so an island being edited is covered too.
        var objects = _editor.m_islandItemDict.Values.Select(i => i.m_IslandInst!).Append(_editor.m_selectedIsland!.m_CellGroup!).ToList();
        SceneObject.DestroyImmediate(_editor.SceneObject);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Empty(_editor.m_islandItemDict);
        Assert.Empty(SceneObject.FindComponentsOfType<MeshCollider>());
    }

    /// <summary>
    /// Compares positions and angles by distance, since rotation arithmetic does not give exact
    /// floats.
    /// </summary>
    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        readonly float _tolerance;
        public Vector3Comparer(float tolerance) { _tolerance = tolerance; }
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
        /// <summary>
        /// Two vectors within the tolerance may differ in their bits, so a constant is the hash
        /// that agrees with Equals for all of them.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
