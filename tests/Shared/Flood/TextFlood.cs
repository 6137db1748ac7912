using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Emberveil.Flooding;

/// <summary>
/// A hostile WebSocket server on 127.0.0.1: after the handshake the first connection gets text messages of one
/// size back to back, as fast as the socket takes them, until a count or a time is reached. Each text starts
/// with its sequence number in eight digits. With <c>firstTextBytes</c> the first text has that size instead
/// (one over the client's limit), and the server goes on sending after it: the client must cut it off.
/// It reads what the client sends and notes the code of the client's close frame.
/// </summary>
public sealed class TextFlood : IDisposable
{
    const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly int _textBytes, _firstTextBytes, _maxTexts;
    readonly TimeSpan _maxTime;
    readonly CancellationTokenSource _stop = new();
    long _textsSent, _bytesSent;
    volatile int _closeCode;

    public TextFlood(int textBytes, int maxTexts, TimeSpan maxTime, int firstTextBytes = 0)
    {
        _textBytes = Math.Max(8, textBytes);
        _firstTextBytes = firstTextBytes;
        _maxTexts = maxTexts;
        _maxTime = maxTime;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Finished = Task.Run(RunAsync);
    }

    public int Port { get; }

    public string Url => "ws://127.0.0.1:" + Port + "/";

    public long TextsSent => Interlocked.Read(ref _textsSent);

    /// <summary>Every byte written after the handshake.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>The status code of the client's close frame; 0 before one arrived.</summary>
    public int CloseCode => _closeCode;

    /// <summary>Ends when the count or the time is reached or the connection is lost.</summary>
    public Task Finished { get; }

    /// <summary>Set when the connection was lost (the client closed its socket) while texts were still to be sent.</summary>
    public bool CutOff { get; private set; }

    /// <summary>The text of sequence number <paramref name="sequence"/>.</summary>
    public static string Text(int sequence, int bytes) => sequence.ToString("D8") + new string((char)('a' + sequence % 26), bytes - 8);

    async Task RunAsync()
    {
        using var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
        var stream = client.GetStream();
        try
        {
            await HandshakeAsync(stream).ConfigureAwait(false);
            _ = Task.Run(() => ReadClientAsync(stream));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // one frame per size, its number and fill written in place: the flood itself allocates nothing per text
            var frames = new Dictionary<int, (byte[] Frame, int Header)>();
            for (int i = 0; i < _maxTexts && clock.Elapsed < _maxTime; i++)
            {
                int size = i == 0 && _firstTextBytes > 0 ? _firstTextBytes : _textBytes;
                if (!frames.TryGetValue(size, out var f)) frames[size] = f = (Frame(new byte[size]), HeaderSize(size));
                var text = f.Frame.AsSpan(f.Header);
                Encoding.ASCII.GetBytes(i.ToString("D8"), text);
                text[8..].Fill((byte)('a' + i % 26));
                var frame = f.Frame;
                await stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
                Interlocked.Add(ref _bytesSent, frame.Length);
                Interlocked.Increment(ref _textsSent);
            }
            await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            CutOff = true;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
    }

    static async Task HandshakeAsync(NetworkStream stream)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0) throw new IOException("handshake cut");
            request.Append((char)one[0]);
        }
        string key = request.ToString().Split("\r\n")
            .First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))["Sec-WebSocket-Key:".Length..].Trim();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        var answer = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer)).ConfigureAwait(false);
    }

    static int HeaderSize(int payload) => payload < 126 ? 2 : payload <= ushort.MaxValue ? 4 : 10;

    static byte[] Frame(byte[] payload)
    {
        int header = HeaderSize(payload.Length);
        var frame = new byte[header + payload.Length];
        frame[0] = 0x81;
        if (header == 2) frame[1] = (byte)payload.Length;
        else if (header == 4) { frame[1] = 126; frame[2] = (byte)(payload.Length >> 8); frame[3] = (byte)payload.Length; }
        else
        {
            frame[1] = 127;
            for (int b = 0; b < 8; b++) frame[2 + b] = (byte)((long)payload.Length >> (56 - 8 * b));
        }
        payload.CopyTo(frame, header);
        return frame;
    }

    // the client's frames are masked; only its close frame matters here
    async Task ReadClientAsync(NetworkStream stream)
    {
        try
        {
            var head = new byte[14];
            while (true)
            {
                await stream.ReadExactlyAsync(head.AsMemory(0, 2), _stop.Token).ConfigureAwait(false);
                int opcode = head[0] & 0x0F;
                long length = head[1] & 0x7F;
                if (length == 126) { await stream.ReadExactlyAsync(head.AsMemory(2, 2), _stop.Token).ConfigureAwait(false); length = (head[2] << 8) | head[3]; }
                else if (length == 127)
                {
                    await stream.ReadExactlyAsync(head.AsMemory(2, 8), _stop.Token).ConfigureAwait(false);
                    length = 0;
                    for (int b = 0; b < 8; b++) length = (length << 8) | head[2 + b];
                }
                var mask = new byte[4];
                if ((head[1] & 0x80) != 0) await stream.ReadExactlyAsync(mask, _stop.Token).ConfigureAwait(false);
                var payload = new byte[length];
                await stream.ReadExactlyAsync(payload, _stop.Token).ConfigureAwait(false);
                for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i % 4];
                if (opcode == 8 && payload.Length >= 2) _closeCode = (payload[0] << 8) | payload[1];
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { Finished.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
