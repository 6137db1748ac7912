using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Emberveil.Host;

/// <summary>
/// The debugger's listening socket: 127.0.0.1 only, one client at a time (a second is told no and closed). Each
/// client's messages are read on a thread of its own and queued for the main thread; a client that breaks the
/// framing or sends what is not JSON is logged and dropped, and its end is queued as a null message.
/// </summary>
public sealed class DapServer : IDisposable
{
    readonly TcpListener _listener;
    readonly ConcurrentQueue<(DapClient Client, JsonObject? Message)> _inbox = new();
    readonly SemaphoreSlim _arrived = new(0);
    readonly Thread _accepting;
    volatile DapClient? _client;
    volatile bool _closed;

    public DapServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = new Thread(Accept) { IsBackground = true, Name = "script debugger listener" };
        _accepting.Start();
    }

    public int Port { get; }

    /// <summary>The connected client, if any.</summary>
    public DapClient? Client => _client;

    /// <summary>The next queued message (a null message: that client is gone), waiting up to <paramref name="wait"/>.</summary>
    public bool TryTake(TimeSpan wait, out (DapClient Client, JsonObject? Message) item)
    {
        if (_inbox.TryDequeue(out item)) return true;
        if (wait <= TimeSpan.Zero || !_arrived.Wait(wait)) return false;
        return _inbox.TryDequeue(out item);
    }

    /// <summary>Any thread: queues a message for the main thread as if the client had sent it (a pause goes first to the runtime).</summary>
    public event Action<JsonObject>? Received;

    void Accept()
    {
        while (!_closed)
        {
            TcpClient socket;
            try { socket = _listener.AcceptTcpClient(); }
            catch (Exception) { if (_closed) return; continue; }
            if (socket.Client.RemoteEndPoint is not IPEndPoint { } remote || !IPAddress.IsLoopback(remote.Address))
            {
                DebugEx.LogWarning("[Debugger] refused a connection from " + socket.Client.RemoteEndPoint);
                socket.Dispose();
                continue;
            }
            if (_client is { IsOpen: true })
            {
                DebugEx.LogWarning("[Debugger] a second client was refused: one debugger at a time");
                socket.Dispose();
                continue;
            }
            var client = new DapClient(socket);
            _client = client;
            DebugEx.Log("[Debugger] client connected from " + remote);
            new Thread(() => Read(client)) { IsBackground = true, Name = "script debugger client" }.Start();
        }
    }

    void Read(DapClient client)
    {
        try
        {
            while (client.IsOpen)
            {
                var body = DapFraming.Read(client.Stream);
                if (body == null) { DebugEx.Log("[Debugger] client disconnected"); break; }
                JsonObject? message;
                try { message = JsonNode.Parse(body) as JsonObject; }
                catch (System.Text.Json.JsonException e) { throw new InvalidDataException("a message that is not JSON: " + e.Message); }
                if (message == null) throw new InvalidDataException("a message that is not a JSON object");
                Received?.Invoke(message);
                Queue(client, message);
            }
        }
        catch (InvalidDataException e) { DebugEx.LogWarning("[Debugger] client dropped: " + e.Message); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { DebugEx.Log("[Debugger] client connection ended: " + e.Message); }
        client.Close();
        Queue(client, null);
    }

    void Queue(DapClient client, JsonObject? message)
    {
        _inbox.Enqueue((client, message));
        _arrived.Release();
    }

    public void Dispose()
    {
        _closed = true;
        try { _listener.Stop(); } catch (SocketException) { }
        _client?.Close();
    }
}

/// <summary>One connected client: writes are framed and serialised, so events from any thread do not interleave.</summary>
public sealed class DapClient
{
    readonly TcpClient _socket;
    readonly object _writing = new();
    int _seq;
    volatile bool _open = true;

    public DapClient(TcpClient socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
        Stream = socket.GetStream();
    }

    public NetworkStream Stream { get; }

    public bool IsOpen => _open;

    public bool Initialized { get; set; }

    public void Send(JsonObject message)
    {
        if (!_open) return;
        try
        {
            lock (_writing)
            {
                message["seq"] = ++_seq;
                var frame = DapFraming.Frame(message.ToJsonString());
                Stream.Write(frame, 0, frame.Length);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            Close();
        }
    }

    public void Close()
    {
        _open = false;
        try { _socket.Dispose(); } catch (Exception) { }
    }
}
