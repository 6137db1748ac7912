/*
 * Plays the server's side of one WebSocket connection, faults included. RunAsync performs the
 * handshake, then reads frames until a close, a drop, a failure or cancellation, and disposes the
 * client in every case. Each complete text message is recorded, passed to the server's event and
 * then run as a command or echoed. Replies and texts sent from outside share one write gate, so
 * their frames do not mix. Drop may come from outside too: it breaks the pending read, which
 * RunAsync takes as an ordinary end.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Emberveil.DevServices;

/// <summary>
/// One client of the stand-in. Text messages are echoed, except commands:
/// "!close CODE [REASON]", "!drop" (no close frame), "!fragment N TEXT", "!size N" (a text of N bytes),
/// "!binary N", "!bad utf8|rsv|opcode|masked|longcontrol", "!silent", "!echo".
/// </summary>
public sealed class WebSocketStandInPeer
{
    /// <summary>
    /// The fixed text the WebSocket protocol appends to the client's key before hashing; with any
    /// other, clients reject the handshake.
    /// </summary>
    const string Guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    readonly WebSocketStandIn _server;
    readonly TcpClient _client;
    readonly SemaphoreSlim _writeGate = new(1, 1);
    Stream? _stream;
    /// <summary>
    /// Starts as the server's setting and then belongs to this connection: "!silent" and "!echo"
    /// change it for this client alone.
    /// </summary>
    bool _echo;

    internal WebSocketStandInPeer(WebSocketStandIn server, TcpClient client)
    {
        _server = server;
        _client = client;
        // Small frames leave at once instead of being gathered into one packet, which the separate
        // writes of "!fragment" count on.
        _client.NoDelay = true;
        _echo = server.Echo;
    }

    /// <summary>The path and query the client opened.</summary>
    public string Target { get; private set; } = "";

    /// <summary>
    /// Failures that belong to a lost, dropped or misbehaving connection are swallowed; any other
    /// reaches the caller. "gone" is recorded even when the handshake was refused, so it can appear
    /// without an "open".
    /// </summary>
    internal async Task RunAsync(CancellationToken ct)
    {
        try
        {
            // Set before the handshake, because WriteRawAsync throws while there is no stream.
            _stream = _client.GetStream();
            if (!await HandshakeAsync(_stream, ct)) return;
            await ReadLoopAsync(_stream, ct);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidDataException) { }
        finally
        {
            _server.Record("gone");
            _client.Dispose();
        }
    }

    async Task<bool> HandshakeAsync(Stream stream, CancellationToken ct)
    {
        var text = await HttpRequestHead.ReadHeadTextAsync(stream, 16 * 1024, ct);
        var head = text == null ? null : HttpRequestHead.Parse(text);
        if (head == null) return false;
        // With an Upgrade header the request is a WebSocket client's and goes on to the handshake.
        // Returning false after the answer closes the connection, which tells the probe that the
        // answer is complete.
        if (StandInIdentity.IsRequest(head) && head.Header("Upgrade") == null)
        {
            // asked before any fault: a stand-in told to misbehave is still ours
            await WriteRawAsync(StandInIdentity.Answer(StandInIdentity.WebSocket, true), ct);
            return false;
        }
        Target = head.Target;
        var query = Query(head.Target);
        if (_server.SilentHandshake || query.ContainsKey("silent"))
        {
            // say nothing, but notice when the client gives up
            var sink = new byte[1024];
            while (await stream.ReadAsync(sink, ct) > 0) { }
            return false;
        }
        // The query wins over the server's setting: "?refuse=0" is accepted even when RefuseStatus
        // is 403. A value that is no number falls back to the setting.
        int refuse = query.TryGetValue("refuse", out var code) && int.TryParse(code, out var c) ? c : _server.RefuseStatus;
        string? key = head.Header("Sec-WebSocket-Key");
        // A malformed handshake gets 400 only when no other refusal was asked for.
        if (refuse == 0 && (key == null || !"websocket".Equals(head.Header("Upgrade"), StringComparison.OrdinalIgnoreCase))) refuse = 400;
        if (refuse != 0)
        {
            string reason = query.GetValueOrDefault("reason") ?? (refuse == 400 ? "Bad Request" : _server.RefuseReason);
            await WriteRawAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {refuse} {reason}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct);
            return false;
        }
        // The key is hashed as the text received, not decoded from Base64 first.
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Guid)));
        // counted before the answer leaves, so a client that sees itself open always finds itself counted
        _server.OnOpened();
        _server.Record("open");
        await WriteRawAsync(Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"), ct);
        return true;
    }

    static Dictionary<string, string> Query(string target)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        int q = target.IndexOf('?');
        if (q < 0) return result;
        foreach (var pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            // "?silent&reason=Not+now" gives "silent" as "" and "reason" as "Not now". Plus signs
            // are replaced before unescaping, so "%2B" remains a plus. A repeated name keeps its
            // last value.
            result[Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq])] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return result;
    }

    async Task ReadLoopAsync(Stream stream, CancellationToken ct)
    {
        var message = new MemoryStream();
        // The type of the message being gathered; continuation frames do not carry it, so it is
        // kept from the first frame.
        byte messageType = 0;
        while (true)
        {
            var frame = await WebSocketFrames.ReadAsync(stream, _server.MaxMessageBytes, ct);
            if (frame is not { } f) return;
            switch (f.Opcode)
            {
                case WebSocketFrames.Close:
                    // The code is two bytes, high byte first: 0x03 0xE8 is 1000. 1005 means that
                    // none was given and may not be sent in a frame, so the answer then carries
                    // 1000.
                    int code = f.Payload.Length >= 2 ? f.Payload[0] << 8 | f.Payload[1] : 1005;
                    _server.Record("close:" + code);
                    await WriteRawAsync(WebSocketFrames.CloseFrame(code == 1005 ? 1000 : code, ""), ct);
                    return;
                case WebSocketFrames.Ping:
                    await WriteRawAsync(WebSocketFrames.Make(WebSocketFrames.Pong, f.Payload), ct);
                    continue;
                case WebSocketFrames.Pong:
                    continue;
                // A new message discards any unfinished one. Continuations match no case and go
                // straight to the append, while pings and pongs between fragments leave the
                // gathered bytes alone.
                case WebSocketFrames.Text or WebSocketFrames.Binary:
                    messageType = f.Opcode;
                    message.SetLength(0);
                    break;
            }
            message.Write(f.Payload);
            // Checks the sum of the fragments, since ReadAsync is given the limit for one frame
            // only. The exception ends the connection without a close frame.
            if (message.Length > _server.MaxMessageBytes) throw new InvalidDataException("message too long");
            if (!f.Fin) continue;
            // Complete binary messages are dropped here: not recorded, not echoed.
            if (messageType == WebSocketFrames.Text)
            {
                // The buffer can be longer than the message, so the length must be passed.
                string text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                _server.Record("text:" + text);
                // Handlers run inside the read loop, before the command or echo; a slow one delays
                // both.
                _server.OnMessage(this, text);
                if (!await CommandAsync(text, ct)) return;
            }
        }
    }

    /// <summary>Runs a command or echoes; false when the connection is over.</summary>
    async Task<bool> CommandAsync(string text, CancellationToken ct)
    {
        // At most three parts, so the last keeps its spaces: "!close 4000 going away" has the
        // reason "going away". A command whose arguments do not fit its case, such as "!size x",
        // is echoed as plain text.
        var parts = text.Split(' ', 3);
        switch (parts[0])
        {
            case "!close":
                int code = parts.Length > 1 && int.TryParse(parts[1], out var c) ? c : 1000;
                await WriteRawAsync(WebSocketFrames.CloseFrame(code, parts.Length > 2 ? parts[2] : ""), ct);
                return true; // the client's close answer ends the loop
            case "!drop":
                Drop();
                return false;
            case "!fragment" when parts.Length > 2 && int.TryParse(parts[1], out var n):
                await SendFragmentsAsync(parts[2], Math.Max(1, n), ct);
                return true;
            case "!size" when parts.Length > 1 && int.TryParse(parts[1], out var size):
                await SendTextAsync(Pattern(size), ct);
                return true;
            case "!binary" when parts.Length > 1 && int.TryParse(parts[1], out var bytes):
                await WriteRawAsync(WebSocketFrames.Make(WebSocketFrames.Binary, new byte[bytes]), ct);
                return true;
            case "!bad" when parts.Length > 1:
                await WriteRawAsync(BadFrame(parts[1]), ct);
                return true;
            case "!silent": _echo = false; return true;
            case "!echo": _echo = true; return true;
        }
        if (_echo) await SendTextAsync(text, ct);
        return true;
    }

    /// <summary>
    /// Each kind breaks one protocol rule: invalid UTF-8 in a text, a reserved bit with no
    /// extension agreed, an unassigned opcode, a masked frame from a server, a control payload over
    /// 125 bytes. An unknown kind sends an unassigned control opcode.
    /// </summary>
    static byte[] BadFrame(string kind) => kind switch
    {
        "utf8" => WebSocketFrames.Make(WebSocketFrames.Text, new byte[] { 0x68, 0xC3, 0x28, 0xFF }),
        "rsv" => WebSocketFrames.Make(WebSocketFrames.Text, "rsv"u8, reservedBits: 0x40),
        "opcode" => WebSocketFrames.Make(0x3, "opcode"u8),
        "masked" => WebSocketFrames.Make(WebSocketFrames.Text, "masked"u8, mask: new byte[] { 1, 2, 3, 4 }),
        "longcontrol" => WebSocketFrames.Make(WebSocketFrames.Ping, new byte[200]),
        _ => WebSocketFrames.Make(0xB, Array.Empty<byte>()),
    };

    /// <summary>A text of exactly <paramref name="size"/> ASCII bytes, recognisable in any part.</summary>
    public static string Pattern(int size) =>
        string.Create(Math.Max(0, size), 0, (span, _) => { for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + i % 26); });

    /// <summary>
    /// Unlike in RunAsync, failures reach the caller, including ObjectDisposedException before the
    /// connection has its stream.
    /// </summary>
    public Task SendTextAsync(string text, CancellationToken ct = default) =>
        WriteRawAsync(WebSocketFrames.Make(WebSocketFrames.Text, Encoding.UTF8.GetBytes(text)), ct);

    async Task SendFragmentsAsync(string text, int pieces, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // Rounds up: 10 bytes in 3 pieces go as 4, 4 and 2. Fewer frames than asked can result, as
        // 4 bytes in 3 pieces go as 2 and 2. The cut is by bytes and may split a character.
        int step = Math.Max(1, (bytes.Length + pieces - 1) / pieces);
        var frames = new List<byte[]>();
        // The test on i lets an empty text through once, as a single empty final frame.
        for (int at = 0, i = 0; at < bytes.Length || i == 0; at += step, i++)
        {
            var part = bytes.AsSpan(at, Math.Min(step, bytes.Length - at));
            bool last = at + step >= bytes.Length;
            frames.Add(WebSocketFrames.Make(i == 0 ? WebSocketFrames.Text : WebSocketFrames.Continuation, part, fin: last));
        }
        // All frames are built before the first await, because a span cannot be kept across one.
        foreach (var frame in frames)
        {
            await WriteRawAsync(frame, ct);
            await Task.Delay(5, ct); // each fragment its own write, so the client really reads pieces
        }
    }

    async Task WriteRawAsync(byte[] bytes, CancellationToken ct)
    {
        var stream = _stream ?? throw new ObjectDisposedException("peer");
        // Waits outside the try, so a cancelled wait does not release a gate it never took.
        await _writeGate.WaitAsync(ct);
        try
        {
            await stream.WriteAsync(bytes, ct);
            await stream.FlushAsync(ct);
        }
        finally { _writeGate.Release(); }
    }

    /// <summary>Ends the connection at once, without a close frame.</summary>
    public void Drop()
    {
        // a reset rather than a close: the client sees the connection vanish, as on a lost network
        try { if (_client.Client is { } socket) socket.LingerState = new LingerOption(true, 0); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        // Must follow the linger setting, which takes effect when the socket closes.
        _client.Dispose();
    }
}
