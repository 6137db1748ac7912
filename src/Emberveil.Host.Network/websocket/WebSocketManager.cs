using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// The scripts' one WebSocket text connection. Events of the connection are queued by its worker threads and
/// delivered to the scripts' callbacks on the main thread, the frame after they happened; events of a client
/// that was replaced or closed are dropped.
/// </summary>
public partial class WebSocketManager : HostSingleton<WebSocketManager>
{
    /// <summary>How long the player waits at quit for the quit command and the close frame to go out.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    Uri? _url;
    WebSocketClient? webSocket;
    LuaCallback? _onConnect, _onReceive, _onError, _onClose;
    string _quitGameCmd = "";
    /// <summary>A text element of the diagnostic overlay; reserved: no operation shows it.</summary>
    internal Emberveil.UI.UiTextField? _logText;
    // the worker threads add to one queue while the main thread empties the other: one lock per batch, not per event
    Queue<WebSocketEvent> _events = new();
    Queue<WebSocketEvent> _delivering = new();
    readonly object _eventsGate = new();
    readonly object?[] _receivedText = new object?[1];

    /// <summary>The parsed endpoint; none after a malformed address.</summary>
    public Uri? Url => _url;

    public bool IsOpen => webSocket?.IsOpen ?? false;

    /// <summary>The current client (tests look at what it holds).</summary>
    internal WebSocketClient? Client => webSocket;

    public void SetUrl(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed.Scheme is "ws" or "wss")
        {
            _url = parsed;
            return;
        }
        _url = null;
        DebugEx.LogError("WebSocket address is not a ws:// or wss:// address: " + url);
    }

    /// <summary>A new client for the address; a client made before is ended and never heard from again.</summary>
    public void init()
    {
        webSocket?.Abort();
        webSocket = null;
        if (_url == null)
        {
            DebugEx.LogError("WebSocket has no address; set one with SetUrl");
            return;
        }
        webSocket = new WebSocketClient(_url, TimeSpan.FromSeconds(Math.Max(1, ConfigCatalogue.WebSocketConnectTimeout.Value)),
            Math.Max(1, ConfigCatalogue.WebSocketMaxMessageBytes.Value), AppConst.WebSocketMaxHeldBytes, Enqueue);
    }

    /// <summary>Opens the current client. Without one (a malformed address) the scripts hear an error and a close.</summary>
    public void Connect()
    {
        if (webSocket != null) { webSocket.Open(); return; }
        // nothing to open: the scripts still hear the attempt fail, so reconnect-on-close keeps working
        var failed = new WebSocketClient(new Uri("ws://invalid/"), TimeSpan.Zero, 1, 1, Enqueue);
        webSocket = failed;
        Enqueue(new WebSocketEvent(failed, WebSocketEventKind.Error));
        Enqueue(new WebSocketEvent(failed, WebSocketEventKind.Close));
    }

    public void ReConnect()
    {
        if (webSocket != null && webSocket.IsOpen) return;
        init();
        Connect();
    }

    public void SendCmd(string? cmd)
    {
        if (cmd == null || webSocket == null || !webSocket.IsOpen) return;
        webSocket.Send(cmd);
    }

    /// <summary>Closes an open or connecting client, then forgets it and the callbacks.</summary>
    public void Close()
    {
        if (webSocket == null || !(webSocket.IsOpen || webSocket.IsConnecting)) return;
        webSocket.Close();
        finalize();
    }

    public void SetOnConnect(LuaCallback? callback) => _onConnect = callback;
    public void SetOnReceive(LuaCallback? callback) => _onReceive = callback;
    public void SetOnErrorCallback(LuaCallback? callback) => _onError = callback;
    public void SetOnClose(LuaCallback? callback) => _onClose = callback;
    public void SetQuitGameCmd(string? cmd) => _quitGameCmd = cmd ?? "";

    /// <summary>Forgets the client, the four callbacks and the quit command.</summary>
    void finalize()
    {
        webSocket = null;
        _onConnect = _onReceive = _onError = _onClose = null;
        _quitGameCmd = "";
    }

    void Enqueue(WebSocketEvent e)
    {
        lock (_eventsGate) _events.Enqueue(e);
    }

    protected override void OnFrame() => DeliverEvents();

    /// <summary>Hands the queued events of the current client to the scripts, in order.</summary>
    public void DeliverEvents()
    {
        while (true)
        {
            if (_delivering.Count == 0)
            {
                lock (_eventsGate)
                {
                    if (_events.Count == 0) return;
                    (_events, _delivering) = (_delivering, _events);
                }
            }
            var e = _delivering.Dequeue();
            if (e.Kind == WebSocketEventKind.Warning) { DebugEx.LogWarning(e.Text); continue; }
            if (e.Source == webSocket)
            {
                switch (e.Kind)
                {
                    case WebSocketEventKind.Open: Call(_onConnect); break;
                    case WebSocketEventKind.Message: CallWithText(_onReceive, e.Text); break;
                    case WebSocketEventKind.Error: Call(_onError, e.Text); break;
                    case WebSocketEventKind.Close: Call(_onClose); break;
                }
            }
            // the text is the scripts' own now (or dropped with its client): the connection may read on
            if (e.Bytes > 0) e.Source.Delivered(e.Bytes);
        }
    }

    static void Call(LuaCallback? callback, params object?[] args)
    {
        if (callback != null && callback.IsValid) callback.Invoke(args);
    }

    // every received message takes this road: one argument array serves them all (it is pushed before the call runs)
    void CallWithText(LuaCallback? callback, string text)
    {
        if (callback == null || !callback.IsValid) return;
        _receivedText[0] = text;
        try { callback.Invoke(_receivedText); }
        finally { _receivedText[0] = null; }
    }

    /// <summary>Sends the quit command, then closes, waiting a bounded time for both to leave.</summary>
    void SayGoodbye()
    {
        if (!string.IsNullOrEmpty(_quitGameCmd)) SendCmd(_quitGameCmd);
        var client = webSocket;
        if (client == null || !client.IsOpen) return;
        client.Close();
        finalize();
        client.Ended.Wait(QuitWait);
    }

    protected override void OnQuit()
    {
        SayGoodbye();
        base.OnQuit();
    }

    protected override void OnDestroyed()
    {
        SayGoodbye();
        webSocket?.Abort();
        base.OnDestroyed();
    }
}
