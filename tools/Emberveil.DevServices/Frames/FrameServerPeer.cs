using System.Net.Sockets;

namespace Emberveil.DevServices;

/// <summary>One client connection of a <see cref="FrameServer"/>.</summary>
public sealed class FrameServerPeer
{
    readonly FrameServer _server;
    readonly TcpClient _client;
    readonly NetworkStream _stream;
    readonly SemaphoreSlim _writeLock = new(1, 1);
    readonly FrameReader _reader = new();
    readonly List<Frame> _held = new();

    internal FrameServerPeer(FrameServer server, TcpClient client)
    {
        _server = server;
        _client = client;
        _stream = client.GetStream();
    }

    /// <summary>Frames received from this client, in order.</summary>
    public List<Frame> Received { get; } = new();

    internal async Task RunAsync(CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        bool first = true;
        while (!ct.IsCancellationRequested)
        {
            int n = await _stream.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) return;
            if (first)
            {
                first = false;
                n = await FirstBytesAsync(buffer, n, ct).ConfigureAwait(false);
                if (n < 0) return;
            }
            // A read already waiting when the stall began still holds its bytes back until the resume.
            await _server.WaitWhileStalledAsync(ct).ConfigureAwait(false);
            List<Frame> frames;
            try { frames = _reader.Append(buffer.AsSpan(0, n)); }
            catch (InvalidDataException) { return; } // a malformed header from the client ends its connection
            foreach (var frame in frames)
            {
                if (_server.RecordReceived) lock (Received) Received.Add(frame);
                _server.OnFrameReceived(this, frame);
                var replies = _server.Responder(frame);
                if (replies != null) foreach (var reply in replies) await SendAsync(reply).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Looks at the first bytes of the connection: the identity request of our stand-ins is answered and ends
    /// the connection (-1); anything else is a frame, and the count of bytes read so far is returned.
    /// </summary>
    async Task<int> FirstBytesAsync(byte[] buffer, int n, CancellationToken ct)
    {
        int length = StandInIdentity.RequestStart.Length;
        // a header arriving in pieces: read on while the bytes could still be the request's start
        while (n < length && buffer.AsSpan(0, n).SequenceEqual(StandInIdentity.RequestStart[..n]))
        {
            int more = await _stream.ReadAsync(buffer.AsMemory(n), ct).ConfigureAwait(false);
            if (more == 0) return -1;
            n += more;
        }
        if (n < length || !buffer.AsSpan(0, length).SequenceEqual(StandInIdentity.RequestStart)) return n;
        await StandInIdentity.AnswerAfterAsync(_stream, buffer[..n], _server.Name, _server.IsListening, ct).ConfigureAwait(false);
        return -1;
    }

    /// <summary>Sends a frame, honouring the server's split and merge settings.</summary>
    public async Task SendAsync(Frame frame)
    {
        byte[] bytes;
        lock (_held)
        {
            _held.Add(frame);
            if (_held.Count < Math.Max(1, _server.MergeCount)) return;
            bytes = Frame.EncodeAll(_held);
            _held.Clear();
        }
        var cuts = _server.NextRandomCuts(bytes.Length);
        if (cuts != null)
        {
            await _writeLock.WaitAsync().ConfigureAwait(false);
            try
            {
                int from = 0;
                foreach (var cut in cuts.Append(bytes.Length))
                {
                    await WriteUnlockedAsync(bytes.AsMemory(from, cut - from)).ConfigureAwait(false);
                    from = cut;
                }
            }
            finally { _writeLock.Release(); }
            return;
        }
        int parts = Math.Min(Math.Max(1, _server.SplitParts), bytes.Length);
        // The lock is held across the pieces so frames of concurrent sends never interleave.
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            for (int i = 0; i < parts; i++)
            {
                int from = (int)((long)bytes.Length * i / parts), to = (int)((long)bytes.Length * (i + 1) / parts);
                // A pause lets each piece arrive in a read of its own.
                if (i > 0) await Task.Delay(_server.SplitPauseMs).ConfigureAwait(false);
                await WriteUnlockedAsync(bytes.AsMemory(from, to - from)).ConfigureAwait(false);
            }
        }
        finally { _writeLock.Release(); }
    }

    /// <summary>Writes bytes exactly as given, in one write.</summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try { await WriteUnlockedAsync(bytes).ConfigureAwait(false); }
        finally { _writeLock.Release(); }
    }

    async Task WriteUnlockedAsync(ReadOnlyMemory<byte> bytes)
    {
        try { await _stream.WriteAsync(bytes).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }

    /// <summary>Closes the connection in an orderly way (the client reads end of stream).</summary>
    public void Close() => _client.Dispose();

    /// <summary>Resets the connection (the client sees a failure rather than an orderly end).</summary>
    public void Reset()
    {
        try { _client.Client.LingerState = new LingerOption(true, 0); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _client.Dispose();
    }
}
