using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Emberveil.DevServices;

/// <summary>
/// A WebSocket stand-in on 127.0.0.1 that echoes text messages. Faults come from the server's settings, from
/// the query of the address a client opens ("?refuse=403&amp;reason=Forbidden", "?silent") and from text
/// commands a client sends (see <see cref="WebSocketStandInPeer"/>).
/// </summary>
public sealed class WebSocketStandIn : IDisposable
{
    public const int DefaultPort = 8765;

    readonly ConcurrentDictionary<WebSocketStandInPeer, byte> _peers = new();
    readonly StandInListener _listener;
    CancellationTokenSource? _cts;
    Task? _dropLoop;
    int _accepted;

    public WebSocketStandIn() => _listener = new StandInListener("websocket stand-in", ServeAsync);

    public int Port => _listener.Port;

    /// <summary>Refuse every handshake with this status (0: accept) and reason phrase.</summary>
    public int RefuseStatus { get; set; }
    public string RefuseReason { get; set; } = "Forbidden";
    /// <summary>Take connections but never answer their handshake.</summary>
    public bool SilentHandshake { get; set; }
    /// <summary>Echo received text (a client can switch it with "!silent" / "!echo").</summary>
    public bool Echo { get; set; } = true;
    /// <summary>Drop every open connection without a close frame at this interval (soak runs).</summary>
    public TimeSpan? DropEvery { get; set; }
    /// <summary>Longest message taken from a client.</summary>
    public long MaxMessageBytes { get; set; } = 64L * 1024 * 1024;
    /// <summary>Keep what clients send in <see cref="Transcript"/>; off for long runs.</summary>
    public bool RecordTranscript { get; set; } = true;

    /// <summary>What happened, in order: "open", "text:&lt;message&gt;", "close:&lt;code&gt;", "gone".</summary>
    public ConcurrentQueue<string> Transcript { get; } = new();

    /// <summary>Connections that completed their handshake since the start.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public IReadOnlyCollection<WebSocketStandInPeer> Peers => _peers.Keys.ToList();

    public event Action<WebSocketStandInPeer, string>? MessageReceived;

    public int Start(int port = 0)
    {
        int bound = _listener.Start(port);
        _cts = new CancellationTokenSource();
        if (DropEvery is TimeSpan every) _dropLoop = Task.Run(() => DropLoopAsync(every, _cts.Token));
        return bound;
    }

    /// <summary>Drops every open connection without a close frame.</summary>
    public void DropAll()
    {
        foreach (var peer in _peers.Keys) peer.Drop();
    }

    async Task ServeAsync(TcpClient client, CancellationToken ct)
    {
        var peer = new WebSocketStandInPeer(this, client);
        _peers[peer] = 0;
        try { await peer.RunAsync(ct); }
        finally { _peers.TryRemove(peer, out _); }
    }

    async Task DropLoopAsync(TimeSpan every, CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await Task.Delay(every, ct);
                DropAll();
            }
        }
        catch (OperationCanceledException) { }
    }

    internal void Record(string entry)
    {
        if (RecordTranscript) Transcript.Enqueue(entry);
    }

    internal void OnOpened() => Interlocked.Increment(ref _accepted);

    internal void OnMessage(WebSocketStandInPeer peer, string text) => MessageReceived?.Invoke(peer, text);

    public void Dispose()
    {
        _cts?.Cancel();
        _listener.Stop(DropAll);
        try { _dropLoop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _cts?.Dispose();
        _cts = null;
    }
}
