/*
 * Serves one fixed body over a minimal hand-written HTTP exchange on a loopback port. The
 * constructor starts listening and launches AcceptLoop, which passes each connection to its own
 * Answer task; Answer reads one complete request, counts it, replies and closes. Requests may be
 * read from the test's thread while connections are being served, so the counter is changed and
 * read atomically. Dispose ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Emberveil.EndToEnd.Tests;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with the same body (a web API that says what the test wants).</summary>
public sealed class FixedAnswerServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the real number is known only after Start, which
    /// is why the constructor reads it afterwards.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly byte[] _body;
    readonly CancellationTokenSource _cts = new();
    int _requests;

    public FixedAnswerServer(string body)
    {
        _body = Encoding.UTF8.GetBytes(body);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, and
            // that is how the loop ends on Dispose.
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                stream.ReadTimeout = 5000;
                var head = new StringBuilder();
                // The head is read one byte at a time up to the blank line, so that no byte of the
                // body is swallowed with it. A connection closed before that is dropped without
                // being counted.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    int b = stream.ReadByte();
                    if (b < 0) return;
                    head.Append((char)b);
                }
                int length = 0;
                // The header name with its colon is 15 characters long, so "Content-Length: 42"
                // yields 42. Without the header the length stays 0 and no body is read.
                foreach (var line in head.ToString().Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                var buffer = new byte[length];
                for (int read = 0; read < length;)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(read));
                    if (n == 0) return;
                    read += n;
                }
                // Counted once the whole request is in and before the reply goes out, so a client
                // that holds its answer already finds itself in Requests.
                Interlocked.Increment(ref _requests);
                var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(answer);
                await stream.WriteAsync(_body);
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
    }
}
