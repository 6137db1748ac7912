/*
 * Measures what share of the raw Lua stack's speed the script runtime keeps on each route between
 * C# and Lua. Run starts collecting logged errors and hands over to Measure, which boots a
 * headless engine, defines test functions in the runtime's own Lua state, checks that the calls
 * answer correctly and then gives Pair one measured and one baseline loop per row. Pair times both
 * through Rate and reads the same error list before and after timing. A failed check travels as
 * BenchSetupException back to Run, which turns it into exit status 1; a missed target is only
 * printed.
 */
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
/// each counts. Prints calls per second and the ratios with their targets. Every road's result is checked before
/// it is timed, and an error logged anywhere in the run fails the bench: a road that only raises a Lua error is
/// fast and would be measured as such.
/// </summary>
public sealed class ScriptRuntimeBench : IBenchCommand
{
    public string Name => "scripting";
    public string Description => "script runtime: beat dispatch, host-to-script and script-to-host calls";
    public string? Arguments => "[rounds]";

    /// <summary>
    /// The targets are ratios of measured speed to baseline speed, so 0.5 asks for at least half
    /// the raw rate.
    /// </summary>
    const double HostToScriptTarget = 0.5;
    const double ScriptToHostTarget = 0.4;
    const double BeatTarget = 0.5;
    /// <summary>
    /// Also the last value of i in the Lua loops, so the expected answers at the end of Measure are
    /// derived from it.
    /// </summary>
    const int Calls = 1_000_000;
    const int BeatFires = 20_000;

    /// <summary>
    /// Reached both through the binder as Bench.BenchAdd and through reflection as NLuaAdd.
    /// GetMethod with only a name finds public methods and throws when overloads make the name
    /// ambiguous, so this has to stay public and single.
    /// </summary>
    public static int BenchAdd(int a, int b) => a + b;

    public int Run(string[] args)
    {
        // A missing or unparsable argument gives 5 rounds.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var errors = new List<string>();
        Engine.EngineLog.WriteToConsole = false;
        // The list is locked while adding, so messages logged on several threads cannot corrupt
        // it.
        Engine.EngineLog.MessageLogged += (level, message) => { if (level == Engine.LogLevel.Error) lock (errors) errors.Add(message); };
        try { return Measure(rounds, errors); }
        catch (BenchSetupException e)
        {
            Console.WriteLine("scripting: FAILED, " + e.Message);
            foreach (var error in errors.Take(5)) Console.WriteLine("  logged: " + error);
            return 1;
        }
    }

    sealed class BenchSetupException(string message) : Exception(message);

    static void Expect(bool condition, string what)
    {
        if (!condition) throw new BenchSetupException(what);
    }

    static int Measure(int rounds, List<string> errors)
    {
        // the script state's folders come from the product name, as the player sets it at boot
        Engine.Application.ProductName ??= "Emberveil";
        Engine.Engine.Boot(new Engine.HeadlessBackend(), new Engine.ManualClock(1 / 30.0));
        var manager = Host.LuaManager.Instance!;
        var lua = manager.LuaState;
        Expect(lua != null, "the Lua manager has no script state");
        lua!.Binder.Register(typeof(ScriptRuntimeBench), "Bench");
        var L = lua.State;
        // Both the runtime's routes and the raw loops call this one function, so a pair differs
        // only in how the call gets there.
        lua.DoString("Net = {} function Net.OnSocket(a, b) return a + b end", "bench");
        // The same 100 closures go into the handlers table and into UpdateBeat, so PlainLoop and a
        // beat do identical work. The number 100 is repeated in the operation count of the beat
        // row and must change together with it.
        lua.DoString(@"
handlers = {}
local sink = 0
for i = 1, 100 do
  local f = function() sink = sink + i end
  handlers[i] = f
  UpdateBeat:Add(f)
end
function PlainLoop() local h = handlers for i = 1, 100 do h[i]() end end", "bench");
        Expect(lua.GetGlobal("Util") != null, "the scripts have no Util table: the host's globals were not registered");
        Expect(errors.Count == 0, "setting up the script state logged errors");

        // Each pass pushes the Net table, the function and two arguments. PCall consumes the
        // function and arguments and leaves one result, so Pop(2) removes that result and Net;
        // popping fewer would grow the stack a million times over.
        Action raw = () =>
        {
            for (int i = 0; i < Calls; i++)
            {
                L.GetGlobal("Net");
                L.GetField(-1, "OnSocket");
                L.PushInteger(i);
                L.PushInteger(2);
                if (L.PCall(2, 1, 0) != LuaStatus.OK) throw new BenchSetupException("the raw call failed");
                L.Pop(2);
            }
        };
        // the raw counterpart of a held function: a registry reference, called without results
        L.GetGlobal("Net");
        L.GetField(-1, "OnSocket");
        // Ref pops the function and stores it in the registry under an integer key; the Pop that
        // follows removes the Net table still lying beneath it.
        int rawReference = L.Ref(LuaRegistry.Index);
        L.Pop(1);
        Action rawHeld = () =>
        {
            for (int i = 0; i < Calls; i++)
            {
                // Asking PCall for no results leaves the stack as it was, so this loop needs no
                // Pop.
                L.RawGetInteger((int)LuaRegistry.Index, rawReference);
                L.PushInteger(i);
                L.PushInteger(2);
                if (L.PCall(2, 0, 0) != LuaStatus.OK) throw new BenchSetupException("the raw held call failed");
            }
        };
        // Arguments sit at stack indexes 1 and 2, and the returned 1 tells Lua how many pushed
        // values are results.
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
        // each loop answers its last value, which must be the call's real result
        Action LuaLoop(string call, long expected) => () =>
        {
            // The chunk is compiled once per run and that cost is spread over the million calls.
            // The pattern accepts exactly one integer result: BenchAdd(i, 2) ends at i = 1,000,000
            // and must answer 1,000,002. A failing chunk gives no such value and stops the bench.
            var result = lua.DoString($"local s = 0 for i = 1, {Calls} do s = {call} end return s", "bench");
            Expect(result is [long last] && last == expected, $"the loop of {call} answered {(result == null ? "nothing" : string.Join(", ", result))}, not {expected}");
        };
        var cached = lua.GetFunction("Net.OnSocket");
        Expect(cached != null, "Net.OnSocket cannot be held");
        // The timed loops ignore what these calls return, so each route proves here that it
        // reaches the function.
        Expect(lua.InvokeFunction("Net.OnSocket", 1, 2), "Net.OnSocket cannot be called by name");
        Expect(lua.CallModuleFunction("Net", "OnSocket", 1, 2) is [long three] && three == 3, "Net.OnSocket does not answer 3 for 1 + 2");
        Expect(cached!.Invoke(1, 2), "the held Net.OnSocket cannot be called");
        Expect(Host.Util.CallMethodInvoke("Net", "OnSocket", 1, 2) is [long also] && also == 3, "Util.CallMethodInvoke does not answer 3 for 1 + 2");

        Console.WriteLine("script runtime (calls per second, best of " + rounds + " alternating rounds)");
        // One beat runs 100 handlers, so 20,000 beats count as 2,000,000 operations. The baseline
        // enters Lua once per 100 handlers, which leaves the per-handler cost of dispatch as the
        // main difference.
        Pair("beat dispatch, per handler", BeatFires * 100, () => { for (int i = 0; i < BeatFires; i++) lua.FireBeat(BeatKind.Update); },
            "plain Lua loop", () => { for (int i = 0; i < BeatFires; i++) lua.InvokeFunction("PlainLoop"); }, BeatTarget, rounds, errors);
        Pair("host->script by dotted name", Calls, () => { for (int i = 0; i < Calls; i++) lua.InvokeFunction("Net.OnSocket", i, 2); },
            "raw get/push/pcall/pop", raw, HostToScriptTarget, rounds, errors);
        Pair("host->script, results kept", Calls, () => { for (int i = 0; i < Calls; i++) lua.CallModuleFunction("Net", "OnSocket", i, 2); },
            "raw get/push/pcall/pop", raw, HostToScriptTarget, rounds, errors);
        Pair("host->script held function", Calls, () => { for (int i = 0; i < Calls; i++) cached.Invoke(i, 2); },
            "raw held reference", rawHeld, HostToScriptTarget, rounds, errors);
        Pair("Util.CallMethodInvoke", Calls, () => { for (int i = 0; i < Calls; i++) Host.Util.CallMethodInvoke("Net", "OnSocket", i, 2); },
            "raw get/push/pcall/pop", raw, HostToScriptTarget, rounds, errors);
        Pair("script->host bound static", Calls, LuaLoop("Bench.BenchAdd(i, 2)", Calls + 2),
            "raw native callback", LuaLoop("RawAdd(i, 2)", Calls + 2), ScriptToHostTarget, rounds, errors);
        Pair("script->host Util.Int", Calls, LuaLoop("Util.Int(i)", Calls),
            "raw native callback", LuaLoop("RawInt(i)", Calls), ScriptToHostTarget, rounds, errors);
        // A target of 0 marks the row as a reference without a verdict.
        Pair("NLua reflection path", Calls, LuaLoop("NLuaAdd(i, 2)", Calls + 2),
            "raw native callback", LuaLoop("RawAdd(i, 2)", Calls + 2), 0, rounds, errors);

        PatternRows(lua, rounds, errors);

        // Native code does not keep a delegate alive by itself, and calling a collected one would
        // crash the process. Both are therefore held reachable until the last loop that uses them
        // is over.
        GC.KeepAlive(rawAdd);
        GC.KeepAlive(rawInt);
        // The reference is released while the state still exists, before the manager closes it.
        L.Unref(LuaRegistry.Index, rawReference);
        manager.Close();
        Engine.Engine.Shutdown();
        return 0;
    }

    const int PatternCalls = 200_000;
    /// <summary>
    /// Pasted into a single-quoted Lua literal, so it must contain no quote, backslash or line
    /// break. The find row skips name=Ann, which has no digits, and matches level=12 at 10 to 17,
    /// adding 17 to n; the whitespace gsub replaces four runs, counting the double space as one.
    /// </summary>
    const string PatternLine = "name=Ann level=12 guild=Ember  score=1234567 ";

    /// <summary>The pattern functions (the runtime's matcher, which the watchdog can stop) against the Lua library's own,
    /// in a plain state, on a typical settings line; reference rows.</summary>
    static void PatternRows(Emberveil.Lua.LuaScriptState lua, int rounds, List<string> errors)
    {
        using var library = new LuaState();
        library.OpenLibs();
        Action Loop(string body, bool runtime) => () =>
        {
            // KeraLua's DoString answers true on failure and leaves the message on top of the
            // stack, hence the throw on true. On the runtime's side, logged errors are caught by
            // Pair instead.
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
            Pair(name, PatternCalls, Loop(body, true), "the library's matcher", Loop(body, false), 0, rounds, errors);
    }

    static void Pair(string what, int operations, Action measured, string against, Action baseline, double target, int rounds, List<string> errors)
    {
        // One untimed run of each side warms up the code and brings out logged errors before any
        // figure is taken.
        measured();
        baseline();
        Expect(errors.Count == 0, what + ": the calls logged errors");
        double best = 0, bestBaseline = 0;
        for (int i = 0; i < rounds; i++)
        {
            best = Math.Max(best, Rate(operations, measured));
            bestBaseline = Math.Max(bestBaseline, Rate(operations, baseline));
        }
        Expect(errors.Count == 0, what + ": the calls logged errors");
        // Each side's best round may come from a different pass. For example, 3.0 against 5.0 M/s
        // gives 0.60, which passes a target of 0.5.
        double ratio = best / bestBaseline;
        string verdict = target <= 0 ? "(reference)" : $"(target >= {target:F2}) {(ratio >= target ? "ok" : "BELOW TARGET")}";
        Console.WriteLine($"  {what,-30} {best / 1e6,6:F2} M/s  vs {against} {bestBaseline / 1e6:F2} M/s  ratio {ratio:F2} {verdict}");
    }

    /// <summary>
    /// The operations figure is taken on trust from the caller and must equal the calls that body
    /// really makes.
    /// </summary>
    static double Rate(int operations, Action body)
    {
        var watch = Stopwatch.StartNew();
        body();
        return operations / watch.Elapsed.TotalSeconds;
    }
}
