/*
 * Drives the map editor through scripted mouse input in a real window and times each frame. Run
 * builds the editor scene, gives it a freshly made island in mask mode, and places the camera over
 * the middle of the grid. It then holds the left button down, moves the pointer to another cell
 * before each step, and times only the step. The target is printed as met or missed but does not
 * change the exit status.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench map-editor-window`: the editor scene in a real window (run under xvfb-run), a 256 x 256 grid being
/// painted with the left button held while the pointer sweeps across it; frame times on the real clock.
/// </summary>
public sealed class MapEditorWindowBench : IBenchCommand
{
    public string Name => "map-editor-window";
    public string Description => "window frame time while painting a 256 x 256 island grid (needs a display)";
    public IReadOnlyList<string> Options => ["--side", "--frames"];

    public int Run(string[] args)
    {
        int side = BenchOptions.Int(args, "--side", 256);
        int frames = BenchOptions.Int(args, "--frames", 300);
        // Checked before a window is opened; a machine without a display counts as a pass.
        if (!RaylibBackend.DisplayAvailable) { Console.WriteLine("map-editor-window: skipped, no display (run under xvfb-run)"); return 0; }
        EngineLog.WriteToConsole = false;
        var backend = new RaylibBackend { Resizable = false };
        backend.Open("Emberveil map editor bench", 1334, 750);
        Engine.Engine.Boot(backend, new RealClock());
        var project = Directory.CreateTempSubdirectory("ev-bench-map-");
        try
        {
            GameClock.TargetFrameRate = 1000; // measure the work, not the frame limiter
            var editor = MapEditorScene.Build(PlayerBenchSupport.ContentRoot());
            var island = new IslandItem(project.FullName) { m_IslandInst = new SceneObject("BenchIsland") };
            island.m_MeshData.InitMeshs("BenchIsland", side, side, 1, 0, 0, 0, 0);
            island.InitCellGroup();
            island.InitLines();
            editor.m_selectedIsland = island;
            editor.m_editorMode = eNumMapEditorMode.MaskMode;
            var camera = editor.m_camera!;
            camera.OrthographicSize = side * 0.55f;
            // Centred on the grid, at (128, 90, 128) for 256 cells, with a view size that grows
            // with the side.
            camera.Transform.Position = new Vector3(side / 2f, 90, side / 2f);
            // These frames run before the button goes down and stay out of the samples.
            Engine.Engine.Run(5);

            var times = new List<double>();
            ScriptedInput.PressMouseButton(0);
            for (int i = 0; i < frames; i++)
            {
                // Moves one column and seven rows a frame, wrapping at the edges: frame 40 aims at
                // column 40, row 280 % 256 = 24. The path repeats after side frames, so with the
                // defaults the last 44 of 300 go over cells already visited.
                var cell = new Vector3(i % side + 0.5f, 0, (i * 7) % side + 0.5f);
                var screen = camera.WorldToScreenPoint(cell);
                ScriptedInput.MovePointer(screen.X, screen.Y);
                // Started after the pointer has moved, so the projection to screen coordinates is
                // not timed.
                var watch = Stopwatch.StartNew();
                Engine.Engine.Step();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            ScriptedInput.ReleaseMouseButton(0);
            times.Sort();
            // For 300 sorted frames these are the entries at index 150 and 285.
            double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)];
            // Judged on the slow frames: 30 frames/s at the 95th percentile means at most 33.3 ms
            // there.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"map-editor-window {side} x {side}: frame median {median:F1} ms ({1000 / median:F0} frames/s), 95th percentile {p95:F1} ms; target 30 frames/s ({(1000 / p95 >= 30 ? "met" : "MISSED")} at the 95th percentile)"));
            return 0;
        }
        finally
        {
            Engine.Engine.Shutdown();
            project.Delete(recursive: true);
        }
    }

}
