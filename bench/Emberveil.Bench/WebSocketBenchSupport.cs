using Emberveil.Engine;
using Emberveil.Host;
using Emberveil.Lua;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Bench;

/// <summary>
/// The WebSocket manager on a headless engine with script callbacks, as the scripts set them: each one calls a
/// native function back into the bench, so what is measured is the whole road into a script callback.
/// </summary>
sealed class WebSocketBenchSupport
{
    readonly List<LuaFunction> _keep = new();

    public WebSocketBenchSupport(Action onOpen, Action<string> onMessage, Action onClose, Action<string> onError)
    {
        EngineLog.WriteToConsole = false;
        Emberveil.Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        AppConst.Init();
        Lua = LuaManager.Instance!.LuaState!;
        Register("BenchOpen", _ => { onOpen(); return 0; });
        Register("BenchClose", _ => { onClose(); return 0; });
        Register("BenchMessage", p => { onMessage(LuaState.FromIntPtr(p).ToString(1, false) ?? ""); return 0; });
        Register("BenchError", p => { onError(LuaState.FromIntPtr(p).ToString(1, false) ?? ""); return 0; });
        Lua.DoString("""
            function onOpen() BenchOpen() end
            function onMessage(text) BenchMessage(text) end
            function onError(text) BenchError(text) end
            function onClose() BenchClose() end
            """, "bench");
    }

    public LuaScriptState Lua { get; }

    public static WebSocketManager Ws => WebSocketManager.Instance!;

    void Register(string name, LuaFunction function)
    {
        _keep.Add(function);
        Lua.RegisterFunction(name, function);
    }

    public void Open(string url)
    {
        Ws.SetUrl(url);
        Ws.SetOnConnect(Lua.GetFunction("onOpen"));
        Ws.SetOnReceive(Lua.GetFunction("onMessage"));
        Ws.SetOnErrorCallback(Lua.GetFunction("onError"));
        Ws.SetOnClose(Lua.GetFunction("onClose"));
        Ws.init();
        Ws.Connect();
    }

    /// <summary>Frames until the condition holds or the time is up.</summary>
    public static bool Pump(Func<bool> condition, int milliseconds)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Emberveil.Engine.Engine.Step();
        }
        return true;
    }
}
