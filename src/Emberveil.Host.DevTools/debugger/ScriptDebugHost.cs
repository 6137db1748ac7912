using System.Net.Sockets;
using System.Text.Json.Nodes;
using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// The script debugger of the editor variant, over the Debug Adapter Protocol on 127.0.0.1: its server, its session
/// served at the start of every frame, the scripts' state attached as they start (held until the editor's
/// configurationDone when asked to wait), and the log lines passed on as output. Outside the editor variant it
/// opens only with the setting ScriptDebugger on; without it nothing is listening and nothing is hooked.
/// </summary>
public sealed class ScriptDebugHost : IDisposable
{
    readonly DapServer _server;
    readonly DapSession _session;
    readonly bool _wait;
    readonly Action _tick;
    readonly Action<LuaScriptState> _starting;
    readonly Action<LogLevel, string> _log;

    ScriptDebugHost(DapServer server, bool wait)
    {
        _server = server;
        _session = new DapSession(server);
        _wait = wait;
        _tick = _session.Tick;
        _starting = Starting;
        _log = (_, line) => _session.Log(line);
        // a pause must reach a script that is running now, not at the next frame
        server.Received += message =>
        {
            if ((string?)(message["command"] as JsonValue) == "pause") LuaManager.ExistingInstance?.LuaState?.Debugger?.RequestPause();
        };
        Engine.Engine.FrameStarting += _tick;
        LuaManager.ScriptsStarting += _starting;
        EngineLog.MessageLogged += _log;
    }

    public int Port => _server.Port;

    /// <summary>Opens the debugger on the port, or answers null with a log line when it may not or cannot.</summary>
    public static ScriptDebugHost? Start(int port, bool wait, bool editor)
    {
        if (!editor && !AppConst.ScriptDebugger)
        {
            DebugEx.LogWarning("[Debugger] --debug-port is for the editor variant (--editor) or the setting ScriptDebugger; no debugger opened");
            return null;
        }
        try
        {
            var host = new ScriptDebugHost(new DapServer(port), wait);
            DebugEx.Log("[Debugger] listening on 127.0.0.1:" + host.Port + (wait ? ", the scripts wait for the debugger" : ""));
            return host;
        }
        catch (SocketException e)
        {
            DebugEx.LogError("[Debugger] cannot listen on 127.0.0.1:" + port + ": " + e.Message);
            return null;
        }
    }

    void Starting(LuaScriptState state)
    {
        _session.Attach(state);
        if (_wait) _session.WaitForConfiguration();
    }

    public void Dispose()
    {
        Engine.Engine.FrameStarting -= _tick;
        LuaManager.ScriptsStarting -= _starting;
        EngineLog.MessageLogged -= _log;
        _session.Terminate();
        _server.Dispose();
    }
}
