using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// `bench game-frame [--frames N] [--window]`: what a frame of the sample game costs while the boat sails the
/// island chart, on the title menu and in the island scene. Headless on the manual clock the target is under
/// 2 ms per frame; with `--window` (run it under xvfb-run for the software renderer) the frames run on real time
/// in a 1334 x 750 window, where 60 frames per second leave 16.7 ms.
/// </summary>
public sealed class GameFrameBench : IBenchCommand
{
    const double HeadlessTargetMicroseconds = 2000;
    const double WindowTargetMicroseconds = 1_000_000 / 60.0;

    public string Name => "game-frame";
    public string Description => "a frame of the sample game: title menu and island scene (target < 2 ms headless, 60 fps in a window)";
    public IReadOnlyList<string> Options => ["--frames"];
    public IReadOnlyList<string> Switches => ["--window"];

    public int Run(string[] args)
    {
        int frames = BenchOptions.Int(args, "--frames", 1200);
        bool window = args.Contains("--window");
        EngineLog.WriteToConsole = false;
        IDisplayBackend backend = window ? new RaylibBackend() : new HeadlessBackend();
        if (window) backend.Open("Emberveil", 1334, 750);
        using var game = new SampleGameBenchSupport(backend, window ? new RealClock() : new ManualClock(1 / 60.0));
        // the launch asks for 30 frames a second; measure what a frame costs, not the pacing
        GameClock.TargetFrameRate = 0;

        var title = TimeFrames(frames);
        // what the picture costs: the same menu without its 1334 x 834 background
        var background = SampleGameBenchSupport.Find("bg")!;
        background.Visible = false;
        var bare = TimeFrames(frames);
        background.Visible = true;
        SampleGameBenchSupport.Click("btn_start");
        var island = new List<double>();
        SampleGameBenchSupport.Sail(KeyCode.UpArrow, 60); // warm the island scene
        island.Clear();
        // collections during the island's frames, which a long frame may owe its length to
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        SampleGameBenchSupport.Sail(KeyCode.UpArrow, frames / 2, island.Add);
        SampleGameBenchSupport.Sail(KeyCode.RightArrow, frames / 2, island.Add);
        Console.WriteLine($"game-frame island collections: {GC.CollectionCount(0) - gen0} gen0, {GC.CollectionCount(2) - gen2} gen2");

        // what the mirror costs: the water's reflection render switched off
        var reflection = SceneObject.Find("IslandWorld/Water")!.GetComponent<PlanarReflection>()!;
        reflection.Enabled = false;
        var unmirrored = new List<double>();
        SampleGameBenchSupport.Sail(KeyCode.LeftArrow, frames / 2, unmirrored.Add);
        reflection.Enabled = true;

        double target = window ? WindowTargetMicroseconds : HeadlessTargetMicroseconds;
        Report("title menu", title, target);
        Report("title, no picture", bare, target);
        Report("island, sailing", island, target);
        Report("island, no mirror", unmirrored, target);
        bool ok = island.Average() < target && title.Average() < target;
        Console.WriteLine(ok ? "game-frame: within target" : "game-frame: OVER TARGET");
        return ok ? 0 : 1;
    }

    /// <summary>The microseconds of each of <paramref name="frames"/> frames.</summary>
    static List<double> TimeFrames(int frames)
    {
        var samples = new List<double>();
        var watch = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Engine.Step();
            samples.Add(watch.Elapsed.TotalMicroseconds);
        }
        return samples;
    }

    static void Report(string label, List<double> samples, double target)
    {
        var sorted = samples.Order().ToArray();
        double mean = sorted.Average(), p50 = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game-frame {label,-18} mean {mean,9:F1} us  p50 {p50,9:F1} us  p99 {p99,9:F1} us  target ratio {mean / target:F3}"));
    }
}
