using System.Diagnostics;
using Emberveil.Lua;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Bench;

/// <summary>
/// `bench scripting [rounds]`: the script runtime's hot roads side by side with the raw Lua stack. Beat dispatch
/// (every handler protected) against a plain Lua loop over the same functions; host-to-script calls against a
/// raw get/push/pcall/pop; script-to-host calls of a bound static against a raw native callback and NLua's
/// reflection path. Each pair runs in alternating rounds so machine load hits both alike; the best round of
/// each counts. Prints calls per second and the ratios with their targets.
/// </summary>
public sealed class ScriptRuntimeBench : IBenchCommand
{
    public string Name => "scripting";
    public string Description => "script runtime: beat dispatch, host-to-script and script-to-host calls";
    public string? Arguments => "[rounds]";

    const double HostToScriptTarget = 0.5;
    const double ScriptToHostTarget = 0.4;
    const double BeatTarget = 0.5;
    const int Calls = 1_000_000;
    const int BeatFires = 20_000;

    public static int BenchAdd(int a, int b) => a + b;

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        Engine.EngineLog.WriteToConsole = false;
        Engine.Engine.Boot(new Engine.HeadlessBackend(), new Engine.ManualClock(1 / 30.0));
        var manager = Host.LuaManager.Instance!;
        var lua = manager.LuaState!;
        lua.Binder.Register(typeof(ScriptRuntimeBench), "Bench");
        var L = lua.State;
        lua.DoString("Net = {} function Net.OnSocket(a, b) return a + b end", "bench");
        lua.DoString(@"
handlers = {}
local sink = 0
for i = 1, 100 do
  local f = function() sink = sink + i end
  handlers[i] = f
  UpdateBeat:Add(f)
end
function PlainLoop() local h = handlers for i = 1, 100 do h[i]() end end", "bench");

        Action raw = () =>
        {
            for (int i = 0; i < Calls; i++)
            {
                L.GetGlobal("Net");
                L.GetField(-1, "OnSocket");
                L.PushInteger(i);
                L.PushInteger(2);
                L.PCall(2, 1, 0);
                L.Pop(2);
            }
        };
        LuaFunction rawAdd = p =>
        {
            var s = LuaState.FromIntPtr(p);
            s.PushInteger(s.ToInteger(1) + s.ToInteger(2));
            return 1;
        };
        LuaFunction rawInt = p =>
        {
            var s = LuaState.FromIntPtr(p);
            s.PushInteger(s.ToInteger(1));
            return 1;
        };
        lua.RegisterFunction("RawAdd", rawAdd);
        lua.RegisterFunction("RawInt", rawInt);
        lua.Interpreter.RegisterFunction("NLuaAdd", typeof(ScriptRuntimeBench).GetMethod(nameof(BenchAdd)));
        Action LuaLoop(string call) => () => lua.DoString($"local s = 0 for i = 1, {Calls} do s = {call} end", "bench");
        var cached = lua.GetFunction("Net.OnSocket")!;

        Console.WriteLine("script runtime (calls per second, best of " + rounds + " alternating rounds)");
        Pair("beat dispatch, per handler", BeatFires * 100, () => { for (int i = 0; i < BeatFires; i++) lua.FireBeat(BeatKind.Update); },
            "plain Lua loop", () => { for (int i = 0; i < BeatFires; i++) lua.InvokeFunction("PlainLoop"); }, BeatTarget, rounds);
        Pair("host->script by dotted name", Calls, () => { for (int i = 0; i < Calls; i++) lua.InvokeFunction("Net.OnSocket", i, 2); },
            "raw get/push/pcall/pop", raw, HostToScriptTarget, rounds);
        Pair("host->script, results kept", Calls, () => { for (int i = 0; i < Calls; i++) lua.CallModuleFunction("Net", "OnSocket", i, 2); },
            "raw get/push/pcall/pop", raw, HostToScriptTarget, rounds);
        Pair("host->script held function", Calls, () => { for (int i = 0; i < Calls; i++) cached.Invoke(i, 2); },
            "raw get/push/pcall/pop", raw, HostToScriptTarget, rounds);
        Pair("Util.CallMethodInvoke", Calls, () => { for (int i = 0; i < Calls; i++) Host.Util.CallMethodInvoke("Net", "OnSocket", i, 2); },
            "raw get/push/pcall/pop", raw, HostToScriptTarget, rounds);
        Pair("script->host bound static", Calls, LuaLoop("Bench.BenchAdd(i, 2)"),
            "raw native callback", LuaLoop("RawAdd(i, 2)"), ScriptToHostTarget, rounds);
        Pair("script->host Util.Int", Calls, LuaLoop("Util.Int(i)"),
            "raw native callback", LuaLoop("RawInt(i)"), ScriptToHostTarget, rounds);
        Pair("NLua reflection path", Calls, LuaLoop("NLuaAdd(i, 2)"),
            "raw native callback", LuaLoop("RawAdd(i, 2)"), 0, rounds);

        PatternRows(lua, rounds);

        GC.KeepAlive(rawAdd);
        GC.KeepAlive(rawInt);
        manager.Close();
        Engine.Engine.Shutdown();
        return 0;
    }

    const int PatternCalls = 200_000;
    const string PatternLine = "name=Ann level=12 guild=Ember  score=1234567 ";

    /// <summary>The pattern functions (the runtime's matcher, which the watchdog can stop) against the Lua library's own,
    /// in a plain state, on a typical settings line; reference rows.</summary>
    static void PatternRows(Emberveil.Lua.LuaScriptState lua, int rounds)
    {
        using var library = new LuaState();
        library.OpenLibs();
        Action Loop(string body, bool runtime) => () =>
        {
            string code = $"local line = '{PatternLine}' local n = 0 for i = 1, {PatternCalls} do {body} end";
            if (runtime) lua.DoString(code, "bench");
            else if (library.DoString(code)) throw new InvalidOperationException("pattern bench: " + library.ToString(-1));
        };
        (string Name, string Body)[] rows =
        {
            ("pattern find with captures", "local a, b, k, v = string.find(line, '(%a+)=(%d+)') n = n + b"),
            ("pattern match, anchored", "local k, v = line:match('^(%w+)=(%w+)') n = n + #k"),
            ("pattern gsub, string", "local s, c = line:gsub('%s+', ' ') n = n + c"),
            ("pattern gsub, function", "local s, c = line:gsub('(%a+)=', function(k) return k end) n = n + c"),
            ("pattern gmatch", "for k, v in line:gmatch('(%a+)=(%w+)') do n = n + 1 end"),
        };
        foreach (var (name, body) in rows)
            Pair(name, PatternCalls, Loop(body, true), "the library's matcher", Loop(body, false), 0, rounds);
    }

    static void Pair(string what, int operations, Action measured, string against, Action baseline, double target, int rounds)
    {
        measured();
        baseline();
        double best = 0, bestBaseline = 0;
        for (int i = 0; i < rounds; i++)
        {
            best = Math.Max(best, Rate(operations, measured));
            bestBaseline = Math.Max(bestBaseline, Rate(operations, baseline));
        }
        double ratio = best / bestBaseline;
        string verdict = target <= 0 ? "(reference)" : $"(target >= {target:F2}) {(ratio >= target ? "ok" : "BELOW TARGET")}";
        Console.WriteLine($"  {what,-30} {best / 1e6,6:F2} M/s  vs {against} {bestBaseline / 1e6:F2} M/s  ratio {ratio:F2} {verdict}");
    }

    static double Rate(int operations, Action body)
    {
        var watch = Stopwatch.StartNew();
        body();
        return operations / watch.Elapsed.TotalSeconds;
    }
}
