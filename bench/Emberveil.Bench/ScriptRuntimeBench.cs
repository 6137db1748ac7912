using System.Diagnostics;
using Emberveil.Lua;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Bench;

/// <summary>
/// `bench scripting`: the script runtime's hot roads side by side with the raw Lua stack.
/// Beat dispatch (every handler protected) against a plain Lua loop over the same functions; host-to-script
/// calls against a raw get/push/pcall/pop; script-to-host calls of a bound static against a raw native
/// callback and against NLua's reflection path. Prints calls per second and the ratios with their targets.
/// </summary>
public sealed class ScriptRuntimeBench : IBenchCommand
{
    public string Name => "scripting";
    public string Description => "script runtime: beat dispatch, host-to-script and script-to-host calls";

    const double HostToScriptTarget = 0.5;
    const double ScriptToHostTarget = 0.4;
    const double BeatTarget = 0.5;

    public static int BenchAdd(int a, int b) => a + b;

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        Engine.EngineLog.WriteToConsole = false;
        using var lua = new LuaScriptState();
        lua.Binder.Register(typeof(ScriptRuntimeBench), "Bench");
        var L = lua.State;
        lua.DoString("Net = {} function Net.OnSocket(a, b) return a + b end", "bench");

        // beats: 100 handlers, fired as the looper fires them, against a plain loop calling the same functions
        lua.DoString(@"
handlers = {}
local sink = 0
for i = 1, 100 do
  local f = function() sink = sink + i end
  handlers[i] = f
  UpdateBeat:Add(f)
end
function PlainLoop() local h = handlers for i = 1, 100 do h[i]() end end", "bench");
        const int beatFires = 20_000;
        double beat = Best(rounds, beatFires * 100, () => { for (int i = 0; i < beatFires; i++) lua.FireBeat(BeatKind.Update); });
        double plain = Best(rounds, beatFires * 100, () => { for (int i = 0; i < beatFires; i++) lua.InvokeFunction("PlainLoop"); });

        // host to script
        const int calls = 1_000_000;
        double viaState = Best(rounds, calls, () => { for (int i = 0; i < calls; i++) lua.InvokeFunction("Net.OnSocket", i, 2); });
        var cached = lua.GetFunction("Net.OnSocket")!;
        double viaCallback = Best(rounds, calls, () => { for (int i = 0; i < calls; i++) cached.Invoke(i, 2); });
        double raw = Best(rounds, calls, () =>
        {
            for (int i = 0; i < calls; i++)
            {
                L.GetGlobal("Net");
                L.GetField(-1, "OnSocket");
                L.PushInteger(i);
                L.PushInteger(2);
                L.PCall(2, 1, 0);
                L.Pop(2);
            }
        });

        // script to host
        LuaFunction rawAdd = p =>
        {
            var s = LuaState.FromIntPtr(p);
            s.PushInteger(s.ToInteger(1) + s.ToInteger(2));
            return 1;
        };
        lua.RegisterFunction("RawAdd", rawAdd);
        lua.Interpreter.RegisterFunction("NLuaAdd", typeof(ScriptRuntimeBench).GetMethod(nameof(BenchAdd)));
        const int inner = 1_000_000;
        double bound = Best(rounds, inner, () => lua.DoString($"local f, s = Bench.BenchAdd, 0 for i = 1, {inner} do s = f(i, 2) end", "bench"));
        double rawCallback = Best(rounds, inner, () => lua.DoString($"local f, s = RawAdd, 0 for i = 1, {inner} do s = f(i, 2) end", "bench"));
        double reflection = Best(rounds, inner, () => lua.DoString($"local f, s = NLuaAdd, 0 for i = 1, {inner} do s = f(i, 2) end", "bench"));
        GC.KeepAlive(rawAdd);

        Console.WriteLine("script runtime (calls per second, best of " + rounds + ")");
        Report("beat dispatch, per handler", beat, "plain Lua loop", plain, BeatTarget);
        Report("host->script by path", viaState, "raw get/push/pcall/pop", raw, HostToScriptTarget);
        Report("host->script held function", viaCallback, "raw get/push/pcall/pop", raw, HostToScriptTarget);
        Report("script->host bound static", bound, "raw native callback", rawCallback, ScriptToHostTarget);
        Console.WriteLine($"  {"NLua reflection path",-30} {reflection / 1e6,8:F2} M/s  ({reflection / rawCallback:F2}x raw callback)");
        return 0;
    }

    static void Report(string what, double value, string against, double baseline, double target)
    {
        double ratio = value / baseline;
        Console.WriteLine($"  {what,-30} {value / 1e6,8:F2} M/s  vs {against} {baseline / 1e6:F2} M/s  ratio {ratio:F2} (target >= {target:F2}) {(ratio >= target ? "ok" : "BELOW TARGET")}");
    }

    /// <summary>Operations per second of the fastest round (after one warm-up round).</summary>
    static double Best(int rounds, int operations, Action body)
    {
        body();
        double best = 0;
        for (int i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            body();
            best = Math.Max(best, operations / watch.Elapsed.TotalSeconds);
        }
        return best;
    }
}
