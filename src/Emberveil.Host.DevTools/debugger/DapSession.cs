/*
 * Turns the client's queued messages into calls on the script debugger, and sends responses,
 * events and log output back. Tick, WaitForConfiguration and WhileStopped take messages from the
 * server's queue and pass them to Handle, which gets the reply from Answer, sends it, and then
 * lets After do what must follow the reply. Attaching needs both a script state and an initialized
 * client, in either order: Attach serves the client that came first, the initialize case in After
 * the scripts that did. The debugger, the state and the two flags are shared without a lock, so
 * the code that touches them has to stay on one thread.
 */
using System.Text.Json.Nodes;
using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// The debugger's requests, answered on the main thread: between frames, and in the loop that holds a stopped
/// script (which also draws a paused frame and notices the window closing). A request before initialize, or one
/// it does not know, is answered with an error and logged; a client that goes away detaches the debugger.
/// </summary>
public sealed class DapSession
{
    /// <summary>
    /// Longest wait for a message in the two waiting loops. It also paces their drawing, since a
    /// frame is drawn only after a wait that brought nothing.
    /// </summary>
    static readonly TimeSpan StoppedWait = TimeSpan.FromMilliseconds(15);

    readonly DapServer _server;
    readonly ScriptPausedFrame _pausedFrame = new();
    /// <summary>
    /// Null before the first attach and after a client leaves. It can also be set but already
    /// detached, as WhileStopped and Terminate leave it, so a null check alone does not prove a
    /// live debugger.
    /// </summary>
    ScriptDebugger? _debugger;
    /// <summary>
    /// Kept when a client goes, so that the next client's initialize can attach to the same
    /// scripts.
    /// </summary>
    LuaScriptState? _state;
    /// <summary>
    /// Neither flag is ever set back to false: a later client finds the session configured and the
    /// scripts started.
    /// </summary>
    bool _configured, _started;

    public DapSession(DapServer server) => _server = server;

    /// <summary>True once the connected client sent configurationDone.</summary>
    public bool Configured => _configured;

    /// <summary>Between frames: answers what came in.</summary>
    public void Tick()
    {
        while (_server.TryTake(TimeSpan.Zero, out var item)) Handle(item.Client, item.Message);
        // Comes after the queue is drained, because a request handled above may have attached or
        // dropped the debugger.
        _debugger?.Poll();
    }

    /// <summary>The scripts are about to start: the debugger attaches to their state, and the editor hears it may set breakpoints.</summary>
    public void Attach(LuaScriptState state)
    {
        // Stored even when no client is there, since a client that initializes later attaches
        // through After and needs it.
        _state = state;
        _started = true;
        // A debugger that is still attached is left alone, so its handlers are not added a second
        // time.
        if (_server.Client is { IsOpen: true, Initialized: true } client && _debugger is not { IsDetached: false })
        {
            AttachDebugger(client);
            client.Send(Event("initialized"));
        }
    }

    /// <summary>Runs the session until the client sent configurationDone (or left, or the window closed).</summary>
    public void WaitForConfiguration()
    {
        DebugEx.Log("[Debugger] waiting for the debugger's configurationDone on port " + _server.Port);
        // A lost client ends this loop too, because Gone sets the flag. With no client at all it
        // goes on until the window is to close.
        while (!_configured && !Engine.Engine.Backend.CloseRequested)
        {
            if (_server.TryTake(StoppedWait, out var item)) Handle(item.Client, item.Message);
            else _pausedFrame.Draw("Waiting for the debugger");
        }
    }

    void AttachDebugger(DapClient client)
    {
        var state = _state;
        if (state == null || state.IsClosed) return;
        _state = state;
        _debugger = state.AttachDebugger();
        // The handlers capture this client, not the server's current one, so events of this
        // attachment go to the client that asked for it. Once that client is closed, Send drops
        // them.
        _debugger.Stopped += stop => client.Send(Event("stopped", new JsonObject
        {
            ["reason"] = stop.Reason,
            ["threadId"] = stop.ThreadId,
            ["allThreadsStopped"] = true,
            ["text"] = stop.Text,
            ["description"] = stop.Text,
        }));
        _debugger.Output += text => client.Send(Output(text + "\n", "console"));
        _debugger.WhileStopped = () => WhileStopped(client);
    }

    /// <summary>
    /// One pass of the hold on a stopped script: true after a normal pass, false once the debugger
    /// has been detached because the client or the window is going.
    /// </summary>
    bool WhileStopped(DapClient client)
    {
        // The client can be closed while its null message is still queued, so this looks at the
        // client itself. The field stays set here and Gone clears it when that message is handled.
        if (!client.IsOpen && _debugger != null) { _debugger.Detach(); return false; }
        if (Engine.Engine.Backend.CloseRequested)
        {
            DebugEx.Log("[Debugger] the window is closing: the scripts go on without the debugger");
            _debugger?.Detach();
            return false;
        }
        if (_server.TryTake(StoppedWait, out var item)) Handle(item.Client, item.Message);
        else _pausedFrame.Draw("Paused in the debugger");
        return true;
    }

    /// <summary>The player ends: the client hears so.</summary>
    public void Terminate()
    {
        // Sent before the detach, while the client can still be told.
        _server.Client?.Send(Event("terminated"));
        _debugger?.Detach();
    }

    /// <summary>A log line as the client's output.</summary>
    public void Log(string line)
    {
        // Lines logged before a client has initialized are not kept for it.
        if (_server.Client is { IsOpen: true, Initialized: true } client) client.Send(Output(line + "\n", "stdout"));
    }

    /// <summary>
    /// Handles one queued message. An exception on the way becomes a failed response carrying its
    /// text, so a bad request does not break the frame loop or the hold on a stopped script.
    /// </summary>
    void Handle(DapClient client, JsonObject? message)
    {
        if (message == null)
        {
            // The end of an earlier client must not detach its successor: if A leaves and B is
            // connected before A's null message is taken, the server's client is B and the message
            // is ignored.
            if (_server.Client == client || _server.Client == null) Gone();
            return;
        }
        // Requests still queued when their client closed are dropped, so they cannot resume or
        // change the scripts.
        if (!client.IsOpen) return;
        try
        {
            if ((string?)message["type"] != "request" || message["command"] is not JsonValue commandValue || commandValue.GetValueKind() != System.Text.Json.JsonValueKind.String)
            {
                DebugEx.LogWarning("[Debugger] ignored a message that is not a request");
                return;
            }
            string command = (string)commandValue!;
            var args = message["arguments"] as JsonObject ?? new JsonObject();
            if (!client.Initialized && command != "initialize")
            {
                DebugEx.LogWarning("[Debugger] '" + command + "' before initialize, refused");
                client.Send(Response(message, false, null, "initialize first"));
                return;
            }
            // The response goes out before After acts. If continue or a step ran first, a new
            // "stopped" event could reach the client ahead of the answer to its request.
            var (ok, body, error) = Answer(client, command, args);
            client.Send(Response(message, ok, body, error));
            After(client, command);
        }
        catch (Exception e)
        {
            DebugEx.LogWarning("[Debugger] a request failed: " + e.Message);
            client.Send(Response(message, false, null, e.Message));
        }
    }

    void Gone()
    {
        _configured = true; // a waiting start goes on
        if (_debugger == null) return;
        DebugEx.Log("[Debugger] detached: the client is gone");
        _debugger.Detach();
        _debugger = null;
    }

    (bool Ok, JsonObject? Body, string? Error) Answer(DapClient client, string command, JsonObject args)
    {
        // The first switch holds what can be answered without a debugger; the commands below it
        // need one.
        var d = _debugger;
        switch (command)
        {
            case "initialize":
                client.Initialized = true;
                return (true, Capabilities(), null);
            case "attach":
            case "launch":
                // Only acknowledged: the real attachment happens on initialize or in Attach.
                return (true, null, null);
            case "configurationDone":
                _configured = true;
                return (true, null, null);
            case "disconnect":
            case "terminate":
                // The teardown waits for After, which closes the socket once this answer is sent.
                return (true, null, null);
            case "threads":
                // Without an attached debugger the list is one made-up thread, id 1 named "main",
                // so the request still succeeds.
                return (true, new JsonObject { ["threads"] = Array(Debugger()?.Threads() ?? [new ScriptThreadInfo(1, "main")], t => new JsonObject { ["id"] = t.Id, ["name"] = t.Name }) }, null);
        }
        if (d == null) return (false, null, "the scripts have not started yet");
        switch (command)
        {
            case "setBreakpoints":
                return (true, SetBreakpoints(d, args), null);
            case "setExceptionBreakpoints":
                // Each request sets the whole choice: a list without "errors", or no list, turns
                // error stops off.
                d.SetErrorStops(args["filters"] is JsonArray filters && filters.Any(f => f?.GetValueKind() == System.Text.Json.JsonValueKind.String && (string?)f == "errors"));
                return (true, null, null);
            case "stackTrace":
            {
                var frames = d.StackTrace(Int(args, "threadId"));
                return (true, new JsonObject
                {
                    ["stackFrames"] = Array(frames, f => new JsonObject
                    {
                        ["id"] = f.Id, ["name"] = f.Name, ["line"] = f.Line, ["column"] = 1,
                        ["source"] = new JsonObject { ["name"] = Path.GetFileName(f.Source), ["path"] = f.Path ?? f.Source },
                    }),
                    ["totalFrames"] = frames.Count,
                }, null);
            }
            case "scopes":
                return (true, new JsonObject
                {
                    ["scopes"] = Array(d.Scopes(Int(args, "frameId")), s => new JsonObject
                    {
                        ["name"] = s.Name, ["variablesReference"] = s.Reference, ["expensive"] = s.Expensive,
                    }),
                }, null);
            case "variables":
                return (true, new JsonObject { ["variables"] = Array(d.Variables(Int(args, "variablesReference")), Variable) }, null);
            case "evaluate":
            {
                string expression = args["expression"] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)v! : "";
                int? frame = args["frameId"] is JsonValue f && f.GetValueKind() == System.Text.Json.JsonValueKind.Number ? (int)f : null;
                var (ok, result) = d.Evaluate(expression, frame);
                // On failure the result's value holds the error text.
                if (!ok) return (false, null, result.Value);
                return (true, new JsonObject { ["result"] = result.Value, ["type"] = result.Type, ["variablesReference"] = result.Reference }, null);
            }
            case "continue":
                // Only the answer is made here; After resumes the script, as it does for the three
                // steps.
                return (true, new JsonObject { ["allThreadsContinued"] = true }, null);
            case "next":
            case "stepIn":
            case "stepOut":
                return (true, null, null);
            case "pause":
                d.RequestPause();
                return (true, null, null);
        }
        DebugEx.LogWarning("[Debugger] unknown request '" + command + "', refused");
        return (false, null, "not supported: " + command);
    }

    // what runs once the answer is out: a resumption, or the end of the session
    void After(DapClient client, string command)
    {
        switch (command)
        {
            case "initialize":
                // a player whose scripts run already is attached at once
                if (!_started && LuaManager.ExistingInstance is { ScriptsRunning: true, LuaState: { } running })
                {
                    // Attach has not run in this session, so the state is taken from the running
                    // manager.
                    _state = running;
                    _started = true;
                }
                // before the scripts start their search folders are not set: the editor hears "initialized" then
                if (!_started) break;
                AttachDebugger(client);
                // AttachDebugger leaves the field null when the state is closed, and then no event
                // is sent.
                if (_debugger != null) client.Send(Event("initialized"));
                break;
            case "continue": _debugger?.Continue(); break;
            case "next": _debugger?.Step(ScriptStepKind.Over); break;
            case "stepIn": _debugger?.Step(ScriptStepKind.In); break;
            case "stepOut": _debugger?.Step(ScriptStepKind.Out); break;
            case "disconnect":
            case "terminate":
                DebugEx.Log("[Debugger] detached: the client disconnected");
                _debugger?.Detach();
                _debugger = null;
                // Closing ends the client's reading thread, which queues a null message. Gone then
                // finds no debugger but still sets the configured flag, so a disconnect during
                // WaitForConfiguration releases the start.
                client.Close();
                break;
        }
    }

    ScriptDebugger? Debugger() => _debugger is { IsDetached: false } d ? d : null;

    /// <summary>
    /// A missing list gives an empty request for that path, and entries that are not objects are
    /// skipped.
    /// </summary>
    static JsonObject SetBreakpoints(ScriptDebugger d, JsonObject args)
    {
        string path = args["source"]?["path"] is JsonValue p && p.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)p! : "";
        var requests = new List<ScriptBreakpointRequest>();
        if (args["breakpoints"] is JsonArray list)
            foreach (var b in list.OfType<JsonObject>())
                requests.Add(new ScriptBreakpointRequest(Int(b, "line"), Text(b, "condition"), Text(b, "hitCondition"), Text(b, "logMessage")));
        var answers = d.SetBreakpoints(path, requests);
        return new JsonObject
        {
            ["breakpoints"] = Array(answers, a => new JsonObject { ["verified"] = a.Verified, ["line"] = a.Line, ["message"] = a.Message }),
        };
    }

    /// <summary>
    /// The filter name "errors" must stay the same as the one setExceptionBreakpoints looks for.
    /// </summary>
    static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsTerminateRequest"] = false,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject { ["filter"] = "errors", ["label"] = "Script errors", ["default"] = false }),
    };

    static JsonObject Variable(ScriptVariable v) => new()
    {
        ["name"] = v.Name, ["value"] = v.Value, ["type"] = v.Type, ["variablesReference"] = v.Reference,
    };

    /// <summary>
    /// The shape has to build a new object for each item, since a JSON node can have only one
    /// parent.
    /// </summary>
    static JsonArray Array<T>(IEnumerable<T> items, Func<T, JsonObject> shape) => new(items.Select(i => (JsonNode)shape(i)).ToArray());

    /// <summary>
    /// Anything but a whole number in int range reads as 0: "12" in quotes, 1.5 and 3000000000 all
    /// give 0, as does a missing field.
    /// </summary>
    static int Int(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number && v.TryGetValue(out int n) ? n : 0;

    static string? Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string?)v : null;

    static JsonObject Response(JsonObject request, bool ok, JsonObject? body, string? error)
    {
        // The command is cloned because the request still owns its node, and adding an owned node
        // to a second object throws. The response's own "seq" is added by Send.
        var response = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"] is JsonValue s && s.GetValueKind() == System.Text.Json.JsonValueKind.Number && s.TryGetValue(out int n) ? n : 0,
            ["success"] = ok,
            ["command"] = request["command"]?.DeepClone(),
        };
        if (error != null) response["message"] = error;
        if (body != null) response["body"] = body;
        return response;
    }

    static JsonObject Event(string name, JsonObject? body = null)
    {
        var e = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body != null) e["body"] = body;
        return e;
    }

    /// <summary>
    /// Adds no line break, so callers append their own.
    /// </summary>
    static JsonObject Output(string text, string category) => Event("output", new JsonObject { ["category"] = category, ["output"] = text });
}
