using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Emberveil.Host;

/// <summary>
/// One attempt at a WebSocket text connection, run on worker threads. It reports open, whole text messages,
/// errors and exactly one close as events; the manager delivers them on the main thread. Binary messages are
/// dropped with a warning; a message longer than the cap closes the connection with 1009; a bad frame ends it.
/// Received texts not yet delivered are bounded: at the bound it stops reading until the scripts take them. After
/// a close it starts itself (1009, or the scripts' close) it takes nothing more in and ends within a bound.
/// </summary>
internal sealed class WebSocketClient
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    // after its own close the client reads and drops at most this much, for this long, waiting for the peer's close
    internal static readonly TimeSpan CloseDrainTime = TimeSpan.FromSeconds(2);
    internal const int CloseDrainBytes = 1024 * 1024;

    readonly Uri _url;
    readonly TimeSpan _connectTimeout;
    readonly int _maxMessageBytes;
    readonly long _maxHeldBytes;
    readonly Action<WebSocketEvent> _report;
    readonly SemaphoreSlim _room = new(0);
    long _held, _peakHeld;
    int _roomWanted;
    readonly CancellationTokenSource _stop = new();
    readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Task? _run;
    volatile int _state; // 0 idle, 1 connecting, 2 open, 3 closing, 4 closed
    volatile bool _closeRequested;

    public WebSocketClient(Uri url, TimeSpan connectTimeout, int maxMessageBytes, long maxHeldBytes, Action<WebSocketEvent> report)
    {
        _url = url;
        _connectTimeout = connectTimeout;
        _maxMessageBytes = maxMessageBytes;
        _maxHeldBytes = Math.Max(1, maxHeldBytes);
        _report = report;
    }

    public bool IsOpen => _state == 2;

    public bool IsConnecting => _state == 1;

    /// <summary>Received text bytes not yet delivered, and the most there have been at once.</summary>
    internal long HeldBytes => Interlocked.Read(ref _held);
    internal long PeakHeldBytes => Interlocked.Read(ref _peakHeld);

    /// <summary>Bytes read and dropped after the client's own close.</summary>
    internal long DrainedBytes { get; private set; }

    /// <summary>A message of this many bytes was delivered (or dropped): reading goes on once there is room.</summary>
    public void Delivered(int bytes)
    {
        long held = Interlocked.Add(ref _held, -bytes);
        // the text's characters take two bytes each
        LargeMessageGarbage.Note(2L * bytes);
        if (held < _maxHeldBytes && Interlocked.Exchange(ref _roomWanted, 0) == 1) _room.Release();
    }

    /// <summary>Completes once the attempt has ended and its close was reported.</summary>
    public Task Ended => _ended.Task;

    public void Open()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return;
        _run = Task.Run(RunAsync);
    }

    /// <summary>Queues one text message; false when the connection is not open.</summary>
    public bool Send(string text) => IsOpen && !_closeRequested && _outgoing.Writer.TryWrite(text);

    /// <summary>
    /// Ends the attempt: an open connection sends what is queued, then its close frame; a connecting one stops.
    /// </summary>
    public void Close()
    {
        _closeRequested = true;
        _outgoing.Writer.TryComplete();
        if (Interlocked.Exchange(ref _roomWanted, 0) == 1) _room.Release();
        if (_state != 2) _stop.Cancel();
    }

    /// <summary>Ends the attempt now, without a close handshake.</summary>
    public void Abort()
    {
        _closeRequested = true;
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
    }

    async Task RunAsync()
    {
        Stream? stream = null;
        WebSocket? socket = null;
        try
        {
            using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                connecting.CancelAfter(_connectTimeout);
                stream = await WebSocketHandshake.ConnectAsync(_url, connecting.Token).ConfigureAwait(false);
                var answer = await WebSocketHandshake.RequestAsync(stream, _url, connecting.Token).ConfigureAwait(false);
                if (!answer.Accepted)
                {
                    Report(WebSocketEventKind.Error, string.Format("Status Code from Server: {0} and Message: {1}", answer.StatusCode, answer.Reason));
                    return;
                }
            }
            var batching = new BatchingWriteStream(stream);
            stream = batching;
            socket = WebSocket.CreateFromStream(batching, new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = TimeSpan.Zero });
            if (Interlocked.CompareExchange(ref _state, 2, 1) != 1) return;
            Report(WebSocketEventKind.Open);
            var sending = SendLoopAsync(socket, batching);
            await ReceiveLoopAsync(socket).ConfigureAwait(false);
            _outgoing.Writer.TryComplete();
            await sending.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException && _closeRequested)
        {
            // the scripts ended the attempt themselves: no error to report
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException
                                   or System.Net.Sockets.SocketException or System.Security.Authentication.AuthenticationException
                                   or ObjectDisposedException or DecoderFallbackException)
        {
            if (!_closeRequested) Report(WebSocketEventKind.Error, "");
        }
        finally
        {
            _state = 4;
            socket?.Abort();
            socket?.Dispose();
            stream?.Dispose();
            Report(WebSocketEventKind.Close);
            _ended.TrySetResult();
        }
    }

    async Task SendLoopAsync(WebSocket socket, BatchingWriteStream stream)
    {
        try
        {
            var reader = _outgoing.Reader;
            var small = new byte[Encoding.UTF8.GetMaxByteCount(SmallText)];
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                // what is queued now leaves together
                stream.BeginBatch();
                try
                {
                    while (reader.TryRead(out var text))
                        await SendTextAsync(socket, text, small).ConfigureAwait(false);
                }
                finally { await stream.EndBatchAsync(_stop.Token).ConfigureAwait(false); }
            }
            // everything queued is out: a close the scripts asked for follows the last message
            if (_closeRequested && socket.State == WebSocketState.Open)
            {
                _state = 3;
                using var bounded = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                bounded.CancelAfter(_connectTimeout);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", bounded.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // the receive side reports the loss
        }
    }

    const int SmallText = 1024;

    // small texts share one buffer (the frame is copied out before the send completes); a long one borrows a
    // buffer of its size for the send, so a large message does not keep its memory for the connection's life
    async ValueTask SendTextAsync(WebSocket socket, string text, byte[] small)
    {
        if (text.Length <= SmallText)
        {
            int length = Encoding.UTF8.GetBytes(text, small);
            await socket.SendAsync(small.AsMemory(0, length), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(text));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, rented);
            await socket.SendAsync(rented.AsMemory(0, length), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    async Task ReceiveLoopAsync(WebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            await WaitForRoomAsync().ConfigureAwait(false);
            // the scripts' close goes out after what they queued: what the peer still sends is not taken in
            if (_closeRequested)
            {
                await DrainUntilCloseAsync(socket, buffer).ConfigureAwait(false);
                return;
            }
            // the memory overload completes without allocating when the frame is already buffered
            var result = await socket.ReceiveAsync(buffer.AsMemory(), _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // the answer carries the peer's own code back, as the protocol asks
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, "", _stop.Token).ConfigureAwait(false);
                return;
            }
            if (message.Length + result.Count > _maxMessageBytes)
            {
                Report(WebSocketEventKind.Warning, "WebSocket message longer than " + _maxMessageBytes + " bytes; connection closed");
                await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", _stop.Token).ConfigureAwait(false);
                await DrainUntilCloseAsync(socket, buffer).ConfigureAwait(false);
                return;
            }
            // a message that came whole in one read is decoded where it lies; pieces gather first
            bool whole = result.EndOfMessage && message.Length == 0;
            if (!whole) message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var bytes = whole ? buffer.AsSpan(0, result.Count) : message.GetBuffer().AsSpan(0, (int)message.Length);
            if (result.MessageType == WebSocketMessageType.Binary)
                Report(WebSocketEventKind.Warning, "WebSocket binary message of " + bytes.Length + " bytes dropped: only text is taken");
            else
            {
                string text = StrictUtf8.GetString(bytes);
                Hold(bytes.Length);
                Report(WebSocketEventKind.Message, text, bytes.Length);
            }
            message.SetLength(0);
        }
    }

    void Hold(int bytes)
    {
        long held = Interlocked.Add(ref _held, bytes);
        long peak;
        while (held > (peak = Interlocked.Read(ref _peakHeld)) && Interlocked.CompareExchange(ref _peakHeld, held, peak) != peak) { }
    }

    // at the bound the next read waits until delivered messages make room (or the attempt ends)
    async ValueTask WaitForRoomAsync()
    {
        while (Interlocked.Read(ref _held) >= _maxHeldBytes && !_closeRequested)
        {
            Volatile.Write(ref _roomWanted, 1);
            // a delivery between the test and the flag would not wake the wait: look again
            if (Interlocked.Read(ref _held) < _maxHeldBytes || _closeRequested) break;
            await _room.WaitAsync(_stop.Token).ConfigureAwait(false);
        }
        Volatile.Write(ref _roomWanted, 0);
    }

    // after a close of its own the client waits for the peer's close, reading and dropping what comes before
    // it, bounded in bytes and time: a peer that goes on sending is cut off instead of read without end
    async Task DrainUntilCloseAsync(WebSocket socket, byte[] buffer)
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        bounded.CancelAfter(CloseDrainTime);
        try
        {
            while (DrainedBytes < CloseDrainBytes && socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), bounded.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                DrainedBytes += result.Count;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException) { }
    }

    void Report(WebSocketEventKind kind, string text = "", int bytes = 0) => _report(new WebSocketEvent(this, kind, text, bytes));
}
