/*
 * Runs the editor in a real window and checks the pixels of screenshots as well as the saved mask.
 * The single test selects Ashcrag, paints and frees cells by dragging, then looks for red and
 * green cells, a grid line and status text. After saving it repeats the paint check on a 72 by 72
 * grid. World points become pixel positions through the main camera, so the camera must stay still
 * between computing a point and using it.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;
using Xunit.Abstractions;
using EngineLoop = Emberveil.Engine.Engine;

namespace Emberveil.Host.Tests.MapEditor;

/// <summary>
/// The editor in a real window (Mesa under Xvfb in CI): painted cells show red where they are on screen. Without
/// a display the test reports that and passes, since xunit 2 cannot skip at run time.
/// </summary>
[Trait("Category", "Window")]
public sealed class MapEditorWindowTests : MapEditorBed
{
    readonly ITestOutputHelper _output;

    public MapEditorWindowTests(ITestOutputHelper output) => _output = output;

    static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Painted_cells_are_red_on_screen_and_saved_as_blocked()
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            _output.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        // The base class has already booted a headless engine, which has to be shut down before
        // one can start on the window.
        EngineLoop.Shutdown();
        var backend = new RaylibBackend { Resizable = false };
        backend.Open("Emberveil map editor test", 1334, 750);
        EngineLoop.Boot(backend, new ManualClock(1 / 30.0));
        var editor = MapEditorScene.Build(Project);
        EngineLoop.Step();
        editor.OnClickImportIsland();
        var island = editor.m_islandItemDict["Ashcrag"];
        var pick = ScreenOf(island.m_IslandInst!.Transform.Position + new Vector3(4, 1, 4));
        ScriptedInput.MovePointer(pick);
        EngineLoop.Step();
        ScriptedInput.Click(pick);
        EngineLoop.Run(3);
        Assert.Same(island, editor.m_selectedIsland);
        editor.OnClickEnterMaskMode();

        // The cell layer is read at every call, so the function also fits the grid re-created
        // later. It must not be called before mask mode, when there is no layer.
        Vector2 Cell(int row, int column) => ScreenOf(island.m_CellGroup!.Transform.Position + new Vector3(column + 0.5f, 0, row + 0.5f));
        Drag(0, new[] { Cell(3, 1), Cell(3, 2), Cell(3, 3), Cell(3, 4), Cell(3, 5) });
        // The right button frees the last two of the five painted cells, so only columns 1 to 3 of
        // row 3 stay blocked.
        Drag(1, new[] { Cell(3, 5), Cell(3, 4) });

        var path = Path.Combine(Project, "map-editor.png");
        EngineLoop.Run(2);
        var request = Screenshot.Capture(path);
        EngineLoop.Step();
        Assert.True(request.Succeeded, "screenshot failed");
        _output.WriteLine("screenshot: " + path);
        var px = ImagePixels.Read(path);
        // The image is indexed row first, so Y comes before X. The function captures the variable
        // px, so it reads the second screenshot once px is reassigned.
        Color32 At(Vector2 p) => px[(int)p.Y, (int)p.X];

        // Besides the painted cells, (0, 4) and (7, 2) belong to the shore ring, which is blocked
        // from the start.
        var red = new[] { (3, 1), (3, 2), (3, 3), (0, 4), (7, 2) };
        var green = new[] { (3, 4), (3, 5), (2, 2), (5, 5) };
        // NotWalkColor is translucent, with an alpha of 76, so the test asks for a margin of 40
        // between channels rather than an exact colour.
        foreach (var (r, c) in red) Assert.True(At(Cell(r, c)).R > At(Cell(r, c)).G + 40, $"cell {r},{c} not red: {At(Cell(r, c))} in {path}");
        foreach (var (r, c) in green) Assert.True(At(Cell(r, c)).G > At(Cell(r, c)).R + 40, $"cell {r},{c} not green: {At(Cell(r, c))} in {path}");

        // a grid line runs between cells (2, 2) and (3, 2): a light pixel near the edge
        var edge = ScreenOf(island.m_CellGroup!.Transform.Position + new Vector3(2.5f, 0, 3));
        bool line = false;
        // Five rows of pixels are searched, since rounding can put a thin line just beside the
        // computed point.
        for (int dy = -2; dy <= 2; dy++)
        {
            var c = px[(int)edge.Y + dy, (int)edge.X];
            line |= c.R > 170 && c.G > 170 && c.B > 170;
        }
        Assert.True(line, "no grid line at " + edge + " in " + path);

        // the status line: light text pixels over the dark background right of the panel
        int text = 0;
        for (int y = 10; y < 70; y++)
            for (int x = 284; x < 1000; x++)
                if (px[y, x] is { R: > 200, G: > 200, B: > 200 }) text++;
        // The area holds 716 * 60 = 42960 pixels, so the threshold is just under 1 percent of it.
        Assert.True(text > 400, $"only {text} text pixels in the status line of {path}");

        editor.OnClickSaveAndExite();
        var saved = new MapMeshData();
        saved.ReadMeshFile(File.ReadAllBytes(MaskPath("Ashcrag")));
        for (int z = 0; z < 8; z++)
            for (int x = 0; x < 8; x++)
            {
                bool blocked = x == 0 || z == 0 || x == 7 || z == 7 || (z == 3 && x is >= 1 and <= 3);
                Assert.Equal(blocked ? EmMeshState.NotWalk : EmMeshState.Walk, saved.m_meshState[z, x]);
            }

        // a grid large enough to be kept on the GPU shows its paint as well
        ScriptedInput.Click(pick);
        // Saving cleared the selection, so the island has to be picked again before mask mode can
        // be entered.
        EngineLoop.Run(3);
        editor.OnClickEnterMaskMode();
        editor.m_input_CellX!.Text = "72";
        editor.m_input_CellZ!.Text = "72";
        editor.OnClickRecreateCell();
        // With a single point the drag has no moves and amounts to a click on one cell.
        Drag(0, new[] { Cell(3, 3) });
        EngineLoop.Run(2);
        request = Screenshot.Capture(path);
        EngineLoop.Step();
        Assert.True(request.Succeeded, "screenshot failed");
        px = ImagePixels.Read(path);
        Assert.True(At(Cell(3, 3)).R > At(Cell(3, 3)).G + 40, $"cell 3,3 of the large grid not red: {At(Cell(3, 3))}");
        // Cell (10, 30) lies outside the former 8 by 8 grid, so it shows that the larger one is
        // drawn.
        foreach (var (r, c) in new[] { (3, 4), (2, 3), (10, 30) })
            Assert.True(At(Cell(r, c)).G > At(Cell(r, c)).R + 40, $"cell {r},{c} of the large grid not green: {At(Cell(r, c))}");
    }

    static void Drag(int button, Vector2[] points)
    {
        ScriptedInput.MovePointer(points[0]);
        EngineLoop.Step();
        ScriptedInput.PressMouseButton(button);
        EngineLoop.Step();
        // A frame per point lets the editor see the pointer in every listed cell while the button
        // is held.
        foreach (var p in points.Skip(1))
        {
            ScriptedInput.MovePointer(p);
            EngineLoop.Step();
        }
        ScriptedInput.ReleaseMouseButton(button);
        EngineLoop.Step();
    }
}
