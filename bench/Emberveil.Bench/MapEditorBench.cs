/*
 * Times the separate steps of the island grid editor without a window. Run boots one headless
 * engine for both grid sizes and calls Measure for each. Every round in Measure builds a new
 * island, writes its mask to bytes, reads those bytes back into a separate object, then casts a
 * ray at a random cell and paints it. The medians over the rounds are printed, and the targets are
 * reported for the largest size only, without affecting the exit status.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench map-editor`: at 256 x 256 and at the 1024 x 1024 limit, building the cell layer (mesh, collider) and the
/// grid lines, reading and writing the mask, and one paint (ray cast and recolour), headless on the manual clock.
/// </summary>
public sealed class MapEditorBench : IBenchCommand
{
    public string Name => "map-editor";
    public string Description => "island grid build, mask read and write, and one paint at 256 x 256 and 1024 x 1024";
    public IReadOnlyList<string> Options => ["--rounds"];

    public int Run(string[] args)
    {
        int rounds = BenchOptions.Int(args, "--rounds", 5);
        EngineLog.WriteToConsole = false;
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        try
        {
            foreach (int side in new[] { 256, MaskFile.MaxSide }) Measure(side, rounds);
        }
        finally { Engine.Engine.Shutdown(); }
        return 0;
    }

    static void Measure(int side, int rounds)
    {
        var build = new List<double>();
        var read = new List<double>();
        var write = new List<double>();
        var paint = new List<double>();
        var firstPaint = new List<double>();
        // Seeded with the side, so each run of the bench picks the same cells for a given size.
        var random = new Random(side);
        for (int round = 0; round < rounds; round++)
        {
            var item = new IslandItem(Path.GetTempPath()) { m_IslandInst = new SceneObject("BenchIsland") };
            item.m_MeshData.InitMeshs("BenchIsland", side, side, 1, 0, 0, 0, 0);
            var watch = Stopwatch.StartNew();
            item.InitCellGroup();
            item.InitLines();
            build.Add(watch.Elapsed.TotalMilliseconds);

            watch.Restart();
            // Writing is timed before reading because its result is the input of the read.
            var bytes = item.m_MeshData.ToBytes();
            write.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            new MapMeshData().ReadMeshFile(bytes);
            read.Add(watch.Elapsed.TotalMilliseconds);

            // a ray straight down onto a random cell, as the mouse gives in the top-down view
            var target = new Vector3(random.Next(side) + 0.5f, 0, random.Next(side) + 0.5f);
            // Starts 90 units above the centre of the cell, such as (3.5, 90, 7.5) for cell (3,
            // 7), so the hit does not fall on the border between two cells.
            var ray = new Ray(target + new Vector3(0, 90, 0), -Vector3.UnitY);
            watch.Restart();
            // Timed apart from the paint so that its one-time cost does not count there; whether
            // it hits is checked only by the next cast.
            Physics.Raycast(ray, out _, 10000, MapEditorManager.CellMask); // the first cast builds the collider's index
            firstPaint.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            // The same ray again, so the paint figure covers both the cast and the recolouring. A
            // miss throws, because there would be no cell to paint and the figure would mean
            // nothing.
            if (!Physics.Raycast(ray, out var hit, 10000, MapEditorManager.CellMask)) throw new InvalidOperationException("the paint ray missed the grid");
            item.SetCellColor(hit.Point, hit.Transform.Position, EmMeshState.NotWalk);
            paint.Add(watch.Elapsed.TotalMilliseconds);
            // Ends the round's island before the next round builds another at the same place.
            item.Destory();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map-editor {side} x {side}: build {Median(build):F1} ms, mask write {Median(write):F2} ms, read {Median(read):F2} ms, first cast {Median(firstPaint):F1} ms, paint {Median(paint):F3} ms (median of {rounds})"));
        if (side == MaskFile.MaxSide)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"map-editor targets at the limit: build under 250 ms ({(Median(build) < 250 ? "met" : "MISSED")}), paint under 16 ms ({(Median(paint) < 16 ? "met" : "MISSED")})"));
    }

    static double Median(List<double> values) => UpdateBenchSupport.Median(values);
}
