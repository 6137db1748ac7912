/*
 * Times single engine steps over three scenes: components on root objects, the same number grouped
 * under parents, and no components at all. Each measurement boots the engine again, builds its
 * scene, runs warm-up steps and then times frame by frame, while a shared static tick counter
 * proves that the handlers ran. The engine is shut down once, after the last measurement, and the
 * exit code comes from the two populated scenes.
 */
using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.Bench;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// `bench frame-loop`: the engine's own cost per frame with 10,000 components that each have a per-frame handler,
/// headless on the manual clock (render and GUI passes included); target under 1 ms per frame.
/// </summary>
public sealed class FrameLoopBench : IBenchCommand
{
    public const double TargetMicroseconds = 1000;
    const int PerParent = 100;

    public string Name => "frame-loop";
    public string Description => "frame-loop overhead with 10,000 per-frame components (target < 1 ms/frame)";
    public IReadOnlyList<string> Options => ["--components", "--frames"];

    sealed class Ticker : Component
    {
        public static long Ticks;
        protected override void OnFrame() => Ticks++;
    }

    public int Run(string[] args)
    {
        int components = BenchOptions.Int(args, "--components", 10_000);
        int frames = BenchOptions.Int(args, "--frames", 3000);
        EngineLog.WriteToConsole = false;

        var flat = Measure(components, frames, nested: false);
        var nested = Measure(components, frames, nested: true);
        var empty = Measure(0, frames, nested: false);
        Engine.Shutdown();

        Report(string.Create(CultureInfo.InvariantCulture, $"flat ({components:N0} roots)"), flat);
        Report($"nested ({(components + PerParent - 1) / PerParent} parents x {PerParent})", nested);
        Report("empty scene", empty);
        // Only the means decide the result; the 99th percentiles and the empty scene are printed
        // for comparison.
        bool ok = flat.Mean < TargetMicroseconds && nested.Mean < TargetMicroseconds;
        Console.WriteLine(ok ? "frame-loop: within target" : "frame-loop: OVER TARGET");
        return ok ? 0 : 1;
    }

    /// <summary>Mean and 99th percentile microseconds per frame.</summary>
    public static (double Mean, double P99) Measure(int components, int frames, bool nested)
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 60.0));
        Build(components, nested);
        for (int i = 0; i < 300; i++) Engine.Step(); // start everything, warm the JIT

        var samples = new double[frames];
        // Ticks is static and carries over between measurements and warm-up steps, so only the
        // difference from here on is checked.
        long before = Ticker.Ticks;
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Engine.Step();
            samples[i] = watch.Elapsed.TotalMicroseconds;
        }
        // Exactly one tick per component and frame is expected, so the empty scene must add none.
        // The cast keeps the product from overflowing int, as 10,000 components over 300,000
        // frames would.
        if (Ticker.Ticks - before != (long)components * frames) throw new InvalidOperationException("a handler was skipped");
        Array.Sort(samples);
        // The samples are in ascending order here: with 3000 frames the percentile is index 2970.
        // Average throws on an empty array, so at least one frame is needed.
        return (samples.Average(), samples[(int)(frames * 0.99)]);
    }

    public static void Build(int components, bool nested)
    {
        if (!nested)
        {
            for (int i = 0; i < components; i++) new SceneObject("t" + i).AddComponent<Ticker>();
            return;
        }
        // The last parent takes the remainder: 250 components give parents of 100, 100 and 50.
        // Parents carry no Ticker, which keeps the tick count equal to the component count.
        for (int p = 0; p * PerParent < components; p++)
        {
            var parent = new SceneObject("p" + p);
            for (int c = 0; c < PerParent && p * PerParent + c < components; c++)
                new SceneObject("c" + c, parent.Transform).AddComponent<Ticker>();
        }
    }

    static void Report(string label, (double Mean, double P99) r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-loop {label,-28} mean {r.Mean,8:F1} us  p99 {r.P99,8:F1} us  target ratio {r.Mean / TargetMicroseconds:F3}"));
}
