using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// `bench game-soak [--minutes M] [--seconds S]`: rounds of play in the sample game, headless on the manual clock
/// (set sail, sail the chart, back to the title, the chat, the settings and the scratch card), for ten minutes by
/// default. After each round the script memory is measured after a full collection; it must not grow between
/// rounds (beyond a small allowance for the collector's granularity). Exit status 0 only then.
/// </summary>
public sealed class GameSoakBench : IBenchCommand
{
    const double AllowedGrowthKB = 64;

    public string Name => "game-soak";
    public string Description => "rounds of sample play for minutes: no growth of the script memory between rounds";
    public IReadOnlyList<string> Options => ["--seconds", "--minutes"];

    public int Run(string[] args)
    {
        int seconds = BenchOptions.Int(args, "--seconds", 60 * BenchOptions.Int(args, "--minutes", 10));
        EngineLog.WriteToConsole = false;
        using var game = new SampleGameBenchSupport(new HeadlessBackend(), new ManualClock(1 / 60.0));
        var lua = LuaManager.Instance!;
        var memory = new List<double>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds || memory.Count < 3)
        {
            Round(memory.Count);
            lua.LuaGC();
            memory.Add(lua.MemoryKB);
        }
        // the first round makes the windows and the island world; from the second on nothing new should stay
        double first = memory[1], last = memory[^1], peak = memory.Skip(1).Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game-soak {memory.Count} rounds in {watch.Elapsed.TotalSeconds:F0} s: script memory after round 2 {first:F0} KB, last {last:F0} KB, peak {peak:F0} KB"));
        bool ok = last - first <= AllowedGrowthKB;
        Console.WriteLine(ok ? "game-soak: no growth" : "game-soak: SCRIPT MEMORY GREW");
        return ok ? 0 : 1;
    }

    static void Round(int round)
    {
        SampleGameBenchSupport.Click("btn_start");
        SampleGameBenchSupport.Sail(round % 2 == 0 ? KeyCode.UpArrow : KeyCode.DownArrow, 90);
        SampleGameBenchSupport.Sail(KeyCode.RightArrow, 60);
        SampleGameBenchSupport.Sail(KeyCode.LeftArrow, 60);
        SampleGameBenchSupport.Click("btn_home");
        SampleGameBenchSupport.Click("btn_chat");
        SampleGameBenchSupport.Click("btn_chat_close");
        SampleGameBenchSupport.Click("btn_settings");
        SampleGameBenchSupport.Click("btn_music");
        SampleGameBenchSupport.Click("btn_settings_close");
        LuaManager.Instance!.LuaState!.DoString("ScratchCard.Offer() ScratchCard.Scratch() ScratchCard.Hide()");
        for (int i = 0; i < 30; i++) Engine.Step();
    }
}
