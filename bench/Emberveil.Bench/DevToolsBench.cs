/*
 * Takes two measurements in turn, each on its own engine boot. ReloadLatency writes a small script
 * tree, starts the Lua manager as the editor would and, after each save, steps frames until the
 * script answers with the new number. ErrorFlood attaches a LogPanel and compares frame times
 * before and during a burst of errors logged from a worker thread. The latency and frame time
 * targets are only printed; the exit status reflects a missing reloader, a save that never ran or
 * an overfull queue.
 */
using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench devtools`: the editor's live reload from save to the new code running (20 saves), and the error panel
/// under a flood of 100,000 errors from a worker in one second: frame time against quiet frames, queue size.
/// </summary>
public sealed class DevToolsBench : IBenchCommand
{
    public string Name => "devtools";
    public string Description => "live reload latency over 20 saves; error flood of 100,000 errors against the frame time";
    public IReadOnlyList<string> Options => ["--saves", "--errors"];

    public int Run(string[] args)
    {
        int saves = BenchOptions.Int(args, "--saves", 20);
        int errors = BenchOptions.Int(args, "--errors", 100_000);
        EngineLog.WriteToConsole = false;
        var work = Directory.CreateTempSubdirectory("ev-bench-devtools-");
        try
        {
            int status = ReloadLatency(work.FullName, saves);
            // The flood runs only after the reload part has succeeded; otherwise that part's
            // status is returned at once.
            return status != 0 ? status : ErrorFlood(errors);
        }
        finally
        {
            Engine.Engine.Shutdown();
            Application.ResetOverrides();
            EngineLog.WriteToConsole = true;
            work.Delete(recursive: true);
        }
    }

    static int ReloadLatency(string root, int saves)
    {
        string lua = Path.Combine(root, "Assets", "Emberveil", "Lua");
        Directory.CreateDirectory(Path.Combine(lua, "Logic"));
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "function Main() end");
        string game = Path.Combine(lua, "Logic", "Game.lua");
        // The first version returns 0 and the saves count from 1, so the old code can never pass
        // for a new save.
        File.WriteAllText(game, "Game = {} function Game.V() return 0 end");
        Engine.Engine.Boot(new HeadlessBackend(), new RealClock());
        // Platform and data path are set before InitStart, so the manager starts up as an editor
        // on the temporary tree, whatever system the bench runs on.
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Path.Combine(root, "Assets");
        var manager = LuaManager.Instance!;
        manager.InitStart(new List<string>());
        manager.DoFile("Logic/Game");
        if (manager.Reloader == null) { Console.WriteLine("devtools: FAILED, the editor started no reloader"); return 1; }

        var latencies = new List<double>();
        for (int i = 1; i <= saves; i++)
        {
            // a save in a later second than the last one, as a person typing makes them
            Thread.Sleep(100);
            File.WriteAllText(game, $"Game = {{}} function Game.V() return {i} end");
            var clock = Stopwatch.StartNew();
            // The cast to long matters: Equals on boxed values is false for an int 3 against a
            // long 3, and the wait would then run into its five seconds. A null result just counts
            // as not there yet.
            while (!Equals(manager.CallFunction("Game.V")?.FirstOrDefault(), (long)i))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(5)) { Console.WriteLine($"devtools: FAILED, save {i} never ran"); return 1; }
                Engine.Engine.Step();
                // Gives other threads time between polls; the pause is part of the measured
                // latency, which is therefore no finer than about one step plus this sleep.
                Thread.Sleep(1);
            }
            latencies.Add(clock.Elapsed.TotalMilliseconds);
        }
        latencies.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"devtools: reload from save to new code over {saves} saves: median {latencies[latencies.Count / 2]:F0} ms, max {latencies[^1]:F0} ms (target median under 300 ms)"));
        manager.Close();
        return 0;
    }

    /// <summary>
    /// Fails only when the queue was seen above LogHandOver.Capacity. Dropped errors are reported
    /// and do not count as a failure.
    /// </summary>
    static int ErrorFlood(int errors)
    {
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        AppConfig.FromValues(("ErrorMessage", "true")).Apply();
        var panel = new SceneObject("LogPanel").AddComponent<LogPanel>();
        // Lets the new scene settle for 60 frames, so start-up work stays out of the quiet
        // baseline.
        for (int i = 0; i < 60; i++) Engine.Engine.Step();
        var quiet = FrameTimes(300);
        long heapBefore = GC.GetTotalMemory(true);

        var flood = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            // The pace is checked after every 1,000 errors: with 100,000 in all, the first check
            // holds the thread until 0.01 s and the last until 1 s. A flood of fewer than 1,000
            // never reaches a check and runs at full speed.
            for (int i = 0; i < errors; i++)
            {
                DebugEx.LogError("flood " + i);
                // spread over one second
                if (i % 1000 == 999) while (clock.Elapsed.TotalSeconds < (i + 1.0) / errors) Thread.SpinWait(50);
            }
        });
        var during = new List<double>();
        int maxQueued = 0;
        flood.Start();
        while (flood.IsAlive)
        {
            // Takes one frame at a time so that the queue is sampled after each; the maximum is
            // the highest of these samples.
            during.AddRange(FrameTimes(1));
            maxQueued = Math.Max(maxQueued, LogPanel.logQueue.Count);
        }
        // Unlike the reading before the flood, this one forces no collection, so it can include
        // garbage that is not yet collected.
        long heapAfter = GC.GetTotalMemory(false);
        string last = panel.logContextList.LastOrDefault() ?? "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"devtools: error flood of {errors} errors: frame median {Median(quiet):F3} ms quiet, {Median(during):F3} ms flooded " +
            $"(+{Median(during) - Median(quiet):F3} ms, target under 1 ms); queue at most {maxQueued} (cap {LogHandOver.Capacity}), " +
            $"{LogPanel.logQueue.Dropped} dropped; heap {heapBefore / 1024} KiB before, {heapAfter / 1024} KiB after; last shown: {last.Trim()}"));
        // The queue is static and the setting is applied globally, so both are put back to empty
        // here and do not carry over into later work in the process.
        AppConfig.FromValues().Apply();
        LogPanel.logQueue.Clear();
        return maxQueued <= LogHandOver.Capacity ? 0 : 1;
    }

    /// <summary>
    /// Measures each step in wall time with Stopwatch, since the manual clock of the flood's engine
    /// says nothing about real cost.
    /// </summary>
    static List<double> FrameTimes(int frames)
    {
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Engine.Engine.Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count takes the upper middle
    /// value: 1, 2, 3, 4 gives 3. An empty list gives 0, which covers a flood that ends before the
    /// first frame is timed.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
