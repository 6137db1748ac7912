using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Emberveil.Host;

/// <summary>
/// One attempt at a WebSocket text connection, run on worker threads. It reports open, whole text messages,
/// errors and exactly one close as events; the manager delivers them on the main thread. Binary messages are
/// dropped with a warning; a message longer than the cap closes the connection with 1009; a bad frame ends it.
/// </summary>
internal sealed class WebSocketClient
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Uri _url;
    readonly TimeSpan _connectTimeout;
    readonly int _maxMessageBytes;
    readonly Action<WebSocketEvent> _report;
    readonly CancellationTokenSource _stop = new();
    readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Task? _run;
    volatile int _state; // 0 idle, 1 connecting, 2 open, 3 closing, 4 closed
    volatile bool _closeRequested;

    public WebSocketClient(Uri url, TimeSpan connectTimeout, int maxMessageBytes, Action<WebSocketEvent> report)
    {
        _url = url;
        _connectTimeout = connectTimeout;
        _maxMessageBytes = maxMessageBytes;
        _report = report;
    }

    public bool IsOpen => _state == 2;

    public bool IsConnecting => _state == 1;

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
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                // what is queued now leaves together
                stream.BeginBatch();
                try
                {
                    while (reader.TryRead(out var text))
                        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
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

    async Task ReceiveLoopAsync(WebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // the answer carries the peer's own code back, as the protocol asks
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(result.CloseStatus ?? WebSocketCloseStatus.NormalClosure, "", _stop.Token).ConfigureAwait(false);
                return;
            }
            if (message.Length + result.Count > _maxMessageBytes)
            {
                Report(WebSocketEventKind.Warning, "WebSocket message longer than " + _maxMessageBytes + " bytes; connection closed");
                await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", _stop.Token).ConfigureAwait(false);
                await DrainUntilCloseAsync(socket, buffer).ConfigureAwait(false);
                return;
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            if (result.MessageType == WebSocketMessageType.Binary)
                Report(WebSocketEventKind.Warning, "WebSocket binary message of " + message.Length + " bytes dropped: only text is taken");
            else
                Report(WebSocketEventKind.Message, StrictUtf8.GetString(message.GetBuffer(), 0, (int)message.Length));
            message.SetLength(0);
        }
    }

    // after our close frame the peer's remaining frames are read and dropped until its close arrives (bounded)
    async Task DrainUntilCloseAsync(WebSocket socket, byte[] buffer)
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        bounded.CancelAfter(_connectTimeout);
        try
        {
            while (socket.State == WebSocketState.CloseSent)
                if ((await socket.ReceiveAsync(buffer, bounded.Token).ConfigureAwait(false)).MessageType == WebSocketMessageType.Close) return;
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException) { }
    }

    void Report(WebSocketEventKind kind, string text = "") => _report(new WebSocketEvent(this, kind, text));
}
