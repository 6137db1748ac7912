using System.Net.Sockets;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Common part of the account and gate connections: buffers and flags, frame splitting, the queued write path,
/// the connect attempts and the one disconnect report. The two kinds differ only in the hooks at the end.
/// </summary>
public abstract partial class SocketClientBase : Component
{
    public const int MAX_READ = 8192;

    public int tryConnectCountMax;
    public int tryConnectCount;
    TcpClient? _tcpClient;
    int _connectIndex;
    bool _connected, _invalid;

    /// <summary>The connected TCP client, set when the connection succeeds and cleared by <see cref="Close"/>.</summary>
    public TcpClient? tcpClient => _tcpClient;
    /// <summary>The connection index this object serves.</summary>
    public int connectIndex { get { lock (lockObj) return _connectIndex; } }
    /// <summary>The connection is established and reading.</summary>
    public bool connected { get { lock (lockObj) return _connected; } }
    /// <summary>The connection has been given up.</summary>
    public bool invalid { get { lock (lockObj) return _invalid; } }
    public float connectStartTime;
    public readonly byte[] byteBuffer;
    public MemoryStream? receiveMemStream;
    public BinaryReader? receiveReader;
    public MemoryStream? sendMemStream;
    public BinaryReader? sendReader;
    public volatile bool isSending;

    /// <summary>Guards the connection index, the connected and invalid flags, the client's replacement and the connection-wait task.</summary>
    protected readonly object lockObj = new();

    // clients of connect attempts not yet accepted; closed when ignored or when the object goes away
    readonly List<TcpClient> pendingClients = new();
    volatile bool removed;

    // every object with open sockets; a reset of the engine drops scene objects without destroying them, so
    // their sockets are closed here, before a late completion can reach the next run's event queue
    static readonly HashSet<SocketClientBase> Live = new();

    static SocketClientBase()
    {
        Engine.Engine.Resetting += () =>
        {
            SocketClientBase[] all;
            lock (Live) all = Live.ToArray();
            foreach (var c in all) c.OnRemove();
        };
    }

    protected SocketClientBase()
    {
        byteBuffer = new byte[MAX_READ];
        tryConnectCountMax = 3;
    }

    /// <summary>The log lines of this connection kind.</summary>
    protected abstract SocketClientTexts Texts { get; }

    protected override void OnCreated()
    {
        backlog = new MessageBacklog(AppConst.SocketMaxHeldBytes);
        receiveMemStream = new MemoryStream();
        receiveReader = new BinaryReader(receiveMemStream);
        sendMemStream = new MemoryStream();
        sendReader = new BinaryReader(sendMemStream);
        isSending = false;
        lock (Live) Live.Add(this);
    }

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public bool IsSocketConnected()
    {
        lock (lockObj) return _connected && !_invalid;
    }

    public bool IsSocketInvalid()
    {
        lock (lockObj) return _invalid;
    }

    public int RemainingBytes() => receiveMemStream == null ? 0 : (int)(receiveMemStream.Length - receiveMemStream.Position);

    /// <summary>Closes the socket. A client that is no longer connected is closed too, so its handle is not kept.</summary>
    public void Close()
    {
        try
        {
            // under the lock, so a connect completion either starts its first read before the close or sees the
            // client gone (see BeginFirstRead)
            lock (lockObj)
            {
                var client = tcpClient;
                if (client == null) return;
                if (client.Connected) client.GetStream().Close();
                client.Close();
                _tcpClient = null;
            }
        }
        catch (ObjectDisposedException e)
        {
            DebugEx.LogWarning("Socket Close ObjectDisposedException=" + e.ObjectName + " ConnectIndex=" + connectIndex);
        }
        catch (Exception e)
        {
            DebugEx.LogError("Socket Close--->>>" + e.Message + " ConnectIndex=" + connectIndex);
        }
    }

    /// <summary>Closes the socket and the streams; completions that arrive afterwards are ignored.</summary>
    public void OnRemove()
    {
        if (removed) return;
        removed = true;
        lock (Live) Live.Remove(this);
        lock (lockObj) StopWaitTask();
        Close();
        lock (pendingClients)
        {
            foreach (var c in pendingClients) c.Dispose();
            pendingClients.Clear();
        }
        receiveReader?.Close();
        receiveMemStream?.Close();
        sendReader?.Close();
        sendMemStream?.Close();
    }

    protected override void OnDestroyed() => OnRemove();

    protected override void OnFrame()
    {
        if (!removed) FrameStep();
    }

    /// <summary>The per-frame step: go on reading once the scripts have caught up, hand queued bytes to the socket.</summary>
    protected virtual void FrameStep()
    {
        ResumeReadWhenRoom();
        WriteMessage();
    }

    /// <summary>Probes the socket with a zero-byte non-blocking send.</summary>
    public bool CheckSocketState()
    {
        DebugEx.LogWarning("check socket state start");
        var client = tcpClient;
        if (client == null) return false;
        if (!client.Connected)
        {
            DebugEx.LogWarning("check socket state end, socket is not connected");
            return false;
        }
        var socket = client.Client;
        bool blocking = socket.Blocking;
        try
        {
            socket.Blocking = false;
            socket.Send(Array.Empty<byte>(), 0, SocketFlags.None);
            DebugEx.LogWarning("check socket state succ");
            return true;
        }
        catch (SocketException e)
        {
            DebugEx.LogWarning("check socket error, errorCode:" + e.ErrorCode);
            return e.SocketErrorCode == SocketError.WouldBlock;
        }
        finally
        {
            try { socket.Blocking = blocking; } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    internal bool IsRemoved => removed;

    // completions ignored as stale: such a completion leaves no other trace, so the tests wait on this count
    internal int ignoredCompletions;
    // the largest the receive stream has been, right after a read was appended
    internal long peakReceiveLength;

    internal void CountIgnored() => Interlocked.Increment(ref ignoredCompletions);

    internal void TrackPending(TcpClient client)
    {
        lock (pendingClients)
        {
            if (removed) { client.Dispose(); return; }
            pendingClients.Add(client);
        }
    }

    /// <summary>Forgets a pending client; closes it unless it became the connection's client.</summary>
    internal void ReleasePending(TcpClient client, bool keep)
    {
        lock (pendingClients) pendingClients.Remove(client);
        if (!keep) client.Dispose();
    }
}
