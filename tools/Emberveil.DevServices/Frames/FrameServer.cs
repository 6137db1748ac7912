using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Emberveil.DevServices;

/// <summary>
/// A game-server stand-in on 127.0.0.1 speaking the 5-byte-header frame: echoes frames by default or answers
/// through <see cref="Responder"/>, and can close, stall, refuse, split, merge or send a malformed header.
/// </summary>
public class FrameServer : IDisposable
{
    readonly ConcurrentDictionary<FrameServerPeer, byte> _peers = new();
    readonly ConcurrentQueue<Frame> _received = new();
    readonly object _stallLock = new();
    TaskCompletionSource _stallGate = Released();
    readonly StandInListener _listener;

    public FrameServer(string name = "frames")
    {
        Name = name;
        _listener = new StandInListener(name + " server", ServeAsync);
    }

    public string Name { get; }
    public int Port => _listener.Port;
    public bool IsListening => _listener.IsListening;

    /// <summary>Answers to one received frame; the default echoes it. Return null or empty to stay silent.</summary>
    public Func<Frame, IReadOnlyList<Frame>?> Responder { get; set; } = f => [f];
    /// <summary>Each outgoing write is cut into this many pieces with a pause between them.</summary>
    public int SplitParts { get; set; } = 1;
    public int SplitPauseMs { get; set; } = 20;
    /// <summary>When set, each outgoing write is cut at random points (from this seed) into up to four writes without pauses.</summary>
    public int? RandomSplitSeed
    {
        get => _randomSplitSeed;
        set { _randomSplitSeed = value; _random = value is int seed ? new Random(seed) : null; }
    }
    int? _randomSplitSeed;
    Random? _random;

    /// <summary>Random cut points for one write of <paramref name="length"/> bytes, or null to write it whole.</summary>
    internal int[]? NextRandomCuts(int length)
    {
        var random = _random;
        if (random == null || length < 2) return null;
        lock (random)
        {
            int pieces = random.Next(1, 5);
            return Enumerable.Range(0, pieces - 1).Select(_ => random.Next(1, length)).Distinct().Order().ToArray();
        }
    }
    /// <summary>Outgoing frames are held until this many are pending, then written in one write.</summary>
    public int MergeCount { get; set; } = 1;

    /// <summary>Keep every received frame in <see cref="Received"/> (and per peer); off for long runs.</summary>
    public bool RecordReceived { get; set; } = true;

    public IReadOnlyCollection<FrameServerPeer> Peers => _peers.Keys.ToList();
    /// <summary>Every frame received from any client, in arrival order.</summary>
    public IReadOnlyCollection<Frame> Received => _received;

    public event Action<FrameServerPeer, Frame>? FrameReceived;

    /// <summary>Starts listening; returns the bound port (any free one for 0).</summary>
    public int Start(int port = 0) => _listener.Start(port);

    /// <summary>Stops listening, so new connections are refused while the port stays this server's; open ones stay.</summary>
    public void Refuse() => _listener.Pause();

    /// <summary>Listens again on the same port after <see cref="Refuse"/>.</summary>
    public void Accept() => _listener.Resume();

    /// <summary>Stops reading from and answering clients until <see cref="Resume"/>; connections stay open.</summary>
    public void Stall()
    {
        lock (_stallLock) if (_stallGate.Task.IsCompleted) _stallGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Resume()
    {
        lock (_stallLock) _stallGate.TrySetResult();
    }

    /// <summary>Closes every open connection in an orderly way.</summary>
    public void CloseClients()
    {
        foreach (var p in _peers.Keys) p.Close();
    }

    /// <summary>Resets every open connection.</summary>
    public void ResetClients()
    {
        foreach (var p in _peers.Keys) p.Reset();
    }

    public Task SendAsync(Frame frame) => Task.WhenAll(_peers.Keys.Select(p => p.SendAsync(frame)));

    public Task SendRawAsync(byte[] bytes) => Task.WhenAll(_peers.Keys.Select(p => p.SendRawAsync(bytes)));

    /// <summary>Writes a header announcing a negative body length, followed by one byte.</summary>
    public Task SendMalformedHeaderAsync(int length = -1)
    {
        var bytes = new byte[Frame.HeaderSize + 1];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        return SendRawAsync(bytes);
    }

    /// <summary>Stops listening and closes every connection (held ones are let go first).</summary>
    public void Stop() => _listener.Stop(Resume);

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    internal Task WaitWhileStalledAsync(CancellationToken ct)
    {
        Task gate;
        lock (_stallLock) gate = _stallGate.Task;
        return gate.IsCompleted ? Task.CompletedTask : gate.WaitAsync(ct);
    }

    internal void OnFrameReceived(FrameServerPeer peer, Frame frame)
    {
        if (RecordReceived) _received.Enqueue(frame);
        FrameReceived?.Invoke(peer, frame);
    }

    async Task ServeAsync(TcpClient client, CancellationToken ct)
    {
        var peer = new FrameServerPeer(this, client);
        _peers[peer] = 0;
        try { await peer.RunAsync(ct).ConfigureAwait(false); }
        finally
        {
            _peers.TryRemove(peer, out _);
            peer.Close();
        }
    }

    static TaskCompletionSource Released()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        tcs.SetResult();
        return tcs;
    }
}
