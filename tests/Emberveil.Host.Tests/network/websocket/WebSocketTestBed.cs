using Emberveil.DevServices;
using Emberveil.Engine;

namespace Emberveil.Host.Tests.Network.WebSocket;

/// <summary>
/// A headless engine on the manual clock, the WebSocket manager, the stand-in on a free port of 127.0.0.1 and
/// script callbacks that note each event with the frame it arrived in.
/// </summary>
public abstract class WebSocketTestBed : IDisposable
{
    protected readonly WebSocketStandIn StandIn = new();
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    protected readonly Lua.LuaScriptState Lua;
    readonly Action<LogLevel, string> _listener;

    protected WebSocketTestBed(params (string Name, string Value)[] settings)
    {
        Application.ResetOverrides();
        // Applied before Boot so that the engine and the manager start with the test's settings.
        AppConfig.FromValues(settings).Apply();
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        EngineLog.WriteToConsole = false;
        // Log messages may come from other threads, hence the lock around the list.
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        EngineLog.MessageLogged += _listener;
        StandIn.Start();
        Lua = LuaManager.Instance!.LuaState!;
        // The prefix keeps kinds apart: an error with empty text is noted as "error:", a message
        // "hi" as "message:hi".
        Lua.DoString("""
            events = {}
            function note(text) events[#events + 1] = text end
            function onOpen() note("open") end
            function onMessage(text) note("message:" .. text) end
            function onError(text) note("error:" .. text) end
            function onClose() note("close") end
            """, "callbacks");
    }

    protected static WebSocketManager Ws => WebSocketManager.Instance!;

    protected string Url(string query = "") => $"ws://127.0.0.1:{StandIn.Port}/{query}";

    /// <summary>Address, the four callbacks, init and connect, as the scripts do.</summary>
    protected void Open(string url)
    {
        Ws.SetUrl(url);
        SetCallbacks();
        // The address and callbacks are in place before init and Connect, so even an immediate
        // failure is noted.
        Ws.init();
        Ws.Connect();
    }

    protected void SetCallbacks()
    {
        Ws.SetOnConnect(Lua.GetFunction("onOpen"));
        Ws.SetOnReceive(Lua.GetFunction("onMessage"));
        Ws.SetOnErrorCallback(Lua.GetFunction("onError"));
        Ws.SetOnClose(Lua.GetFunction("onClose"));
    }

    protected List<string> Events()
    {
        // Joined with a zero character, so commas or spaces in a message do not split it.
        Lua.DoString("joined = table.concat(events, '\\0')", "read");
        var joined = (string)Lua.GetGlobal("joined")!;
        // Splitting an empty string would give one empty entry, so no events is handled apart.
        // "open\0close" gives two entries.
        return joined.Length == 0 ? new List<string>() : joined.Split('\0').ToList();
    }

    protected void StepUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit is real time, not simulated time, and the noted events go into the failure
        // text.
        if (!Engine.Engine.StepUntil(condition, TimeSpan.FromSeconds(seconds))) throw new TimeoutException("condition not reached; events: " + string.Join(", ", Events()));
    }

    protected void StepUntilEvent(string text, double seconds = 10) => StepUntil(() => Events().Contains(text), seconds);

    /// <summary>Waits in real time without running frames.</summary>
    protected static void WaitFor(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// A copy, so a test can go through it while the peer adds entries.
    /// </summary>
    protected List<string> Transcript => StandIn.Transcript.ToList();

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        // a shut-down engine destroys nothing: the connection is ended here, and finishes before the next test
        WebSocketManager.ExistingInstance?.Close();
        Engine.Engine.Shutdown();
        // The peer's side ends on its own threads; the wait stops after 3 s so that a stuck peer
        // cannot hang the run.
        var until = DateTime.UtcNow.AddSeconds(3);
        while (StandIn.Peers.Count > 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        StandIn.Dispose();
        Application.ResetOverrides();
        // Settings are global, so the defaults are put back for the next test.
        AppConfig.FromValues().Apply();
    }
}
