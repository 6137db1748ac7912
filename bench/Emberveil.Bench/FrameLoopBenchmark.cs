/*
 * Times one Engine.Step over a scene of Components components, built once in setup and kept for
 * the whole run, so each measured frame continues from the one before.
 */
using BenchmarkDotNet.Attributes;
using Emberveil.Engine;

namespace Emberveil.Bench;

using Engine = Emberveil.Engine.Engine;

/// <summary>The same frame as `bench frame-loop`, under BenchmarkDotNet.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 60.0));
        FrameLoopBench.Build(Components, nested: false);
        // Runs one frame before measurement, keeping first-frame work out of the samples.
        Engine.Step();
    }

    [Benchmark]
    public void Frame() => Engine.Step();

    [GlobalCleanup]
    public void Cleanup() => Engine.Shutdown();
}
