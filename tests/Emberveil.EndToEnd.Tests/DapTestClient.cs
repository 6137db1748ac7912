/*
 * Sends well-formed or deliberately broken protocol messages to a debug port and gathers the
 * replies as plain text. The constructor connects and starts a background thread that appends to
 * `_received`, under a lock on that builder, while the test thread polls it through `WaitFor`.
 */
using System.Net.Sockets;
using System.Text;

namespace Emberveil.EndToEnd.Tests;

/// <summary>A bare Debug Adapter Protocol client over TCP: what the reliability cases need to send wrong on purpose.</summary>
public sealed class DapTestClient : IDisposable
{
    readonly TcpClient _socket = new();
    readonly StringBuilder _received = new();
    readonly Thread _reader;
    int _seq;

    public DapTestClient(int port)
    {
        _socket.Connect("127.0.0.1", port);
        _reader = new Thread(Read) { IsBackground = true };
        _reader.Start();
    }

    public void SendRaw(string text) => SendBytes(Encoding.UTF8.GetBytes(text));

    public void SendBytes(byte[] bytes)
    {
        // A server that drops the client can close the connection during the write; the tests
        // judge that by the player's log, so the exception is swallowed.
        try { _socket.GetStream().Write(bytes); } catch (IOException) { }
    }

    public void Request(string command, string arguments = "{}")
    {
        var body = $$"""{"seq":{{++_seq}},"type":"request","command":"{{command}}","arguments":{{arguments}}}""";
        // The header counts UTF-8 bytes, not characters: an "é" in the body counts as two.
        SendRaw("Content-Length: " + Encoding.UTF8.GetByteCount(body) + "\r\n\r\n" + body);
    }

    /// <summary>Everything received so far, frames and all.</summary>
    public string Received
    {
        get { lock (_received) return _received.ToString(); }
    }

    public bool WaitFor(string text, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (Received.Contains(text)) return true;
            Thread.Sleep(20);
        }
        return Received.Contains(text);
    }

    void Read()
    {
        var buffer = new byte[8192];
        try
        {
            var stream = _socket.GetStream();
            int n;
            // A read of 0 means the server closed the connection. Disposing the socket makes a
            // blocked read throw instead, which also ends the thread.
            while ((n = stream.Read(buffer)) > 0)
                lock (_received) _received.Append(Encoding.UTF8.GetString(buffer, 0, n));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose() => _socket.Dispose();
}
