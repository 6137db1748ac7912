/*
 * Answers HTTP requests over a loopback socket so that the request tests control status, headers,
 * ranges and broken transfers. The constructor starts an accept loop, which hands each client to
 * Serve on its own task. Serve then repeats three steps until the connection ends: ReadRequest
 * parses a request, Handler picks a Reply, and Answer writes it. Requests and ClientHungUp carry
 * what the server saw back to the test thread. Dispose ends the accept loop and any stalled
 * answer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Emberveil.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the request tests: serves bytes (HEAD, Range with 206),
/// error statuses, stalls, and closes connections mid-body. It records every request it saw.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Continuations run asynchronously so that code awaiting the hang-up does not run inside the
    /// connection task that reports it.
    /// </summary>
    readonly TaskCompletionSource _clientHungUp = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TestHttpServer(Func<RecordedRequest, Reply> handler)
    {
        Handler = handler;
        _listener.Start();
        // The chosen port can be read only once the listener has started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    /// <summary>
    /// Called on connection tasks, not the test thread, so a handler must not rely on running on
    /// that thread.
    /// </summary>
    public Func<RecordedRequest, Reply> Handler { get; set; }
    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>Completes when a client closed a connection on which a stalled answer was pending.</summary>
    public Task ClientHungUp => _clientHungUp.Task;

    public enum Behaviour { Normal, StallMidBody, CloseMidBody }

    /// <summary>
    /// Behaviour decides how the body is sent. HonourRange set to false makes the server ignore a
    /// Range header and send the full body with status 200.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, Behaviour Behaviour = Behaviour.Normal,
        IReadOnlyDictionary<string, string>? Headers = null, bool HonourRange = true)
    {
        public static Reply Ok(byte[] body) => new(200, body);
        public static Reply Code(int code) => new(code, Encoding.ASCII.GetBytes("status " + code));
    }

    public sealed record RecordedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>
        /// Drops the query, so "/file.bin?rh=0" is matched as "/file.bin".
        /// </summary>
        public string Path => Target.Split('?')[0];
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is how the loop
            // ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled connection does not keep other clients from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            // Buffering keeps the one-byte reads in ReadRequest cheap. It also holds back writes,
            // so Answer must flush before it returns or waits.
            var stream = new BufferedStream(client.GetStream());
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var request = await ReadRequest(stream);
                    if (request == null) return;
                    // Recorded before the handler runs, so a test that has its answer also finds
                    // the request in the queue.
                    Requests.Enqueue(request);
                    // A false result leaves the using block, which closes the connection; true
                    // keeps it open for the next request.
                    if (!await Answer(stream, request, Handler(request))) return;
                }
            }
            catch (Exception) { /* client went away */ }
        }
    }

    static async Task<RecordedRequest?> ReadRequest(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads one byte at a time so as to stop right after the blank line and leave the body in
        // the stream. A closed connection or a head above 64K characters gives null, which ends
        // the connection.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Append((char)one[0]);
            if (head.Length > 64 * 1024) return null;
        }
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        // A body is read only when Content-Length gives a positive number; otherwise it stays
        // empty.
        if (headers.TryGetValue("Content-Length", out var len) && int.TryParse(len, out int n) && n > 0)
        {
            body = new byte[n];
            await stream.ReadExactlyAsync(body);
        }
        return new RecordedRequest(first[0], first[1], headers, body);
    }

    /// <summary>Writes the answer; false when the connection must end.</summary>
    async Task<bool> Answer(Stream stream, RecordedRequest request, Reply reply)
    {
        int status = reply.Status;
        byte[] body = reply.Body;
        var extra = new StringBuilder();
        if (status == 200 && reply.HonourRange && request.Header("Range") is { } range)
        {
            // Takes a single range with a start and an optional end, clipped to the last byte. For
            // a body of 3145851 bytes, "bytes=1000-" becomes 1000 to 3145850, which is 3144851
            // bytes.
            var bounds = range["bytes=".Length..].Split('-');
            long from = long.Parse(bounds[0]);
            long to = bounds[1].Length == 0 ? body.Length - 1 : Math.Min(long.Parse(bounds[1]), body.Length - 1);
            extra.Append($"Content-Range: bytes {from}-{to}/{body.Length}\r\n");
            body = body.AsSpan((int)from, (int)(to - from + 1)).ToArray();
            status = 206;
        }
        foreach (var (k, v) in reply.Headers ?? new Dictionary<string, string>()) extra.Append($"{k}: {v}\r\n");
        // Content-Length announces the whole body even when only half follows; that is how a
        // client can tell that the transfer was cut.
        var headText = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {body.Length}\r\n{extra}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(headText));
        // A HEAD answer carries the length its body would have but no body, whatever the reply's
        // behaviour.
        if (request.Method == "HEAD") { await stream.FlushAsync(); return true; }
        switch (reply.Behaviour)
        {
            case Behaviour.CloseMidBody:
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                await stream.FlushAsync();
                return false;
            case Behaviour.StallMidBody:
                try
                {
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                    // Without this flush the half body could sit in the buffer during the stall,
                    // and the client would see no progress.
                    await stream.FlushAsync();
                }
                // a client that hangs up while the first half is still being written breaks the write instead
                catch (IOException)
                {
                    _clientHungUp.TrySetResult();
                    return false;
                }
                await WaitForHangUp(stream);
                return false;
            default:
                await stream.WriteAsync(body);
                await stream.FlushAsync();
                return true;
        }
    }

    async Task WaitForHangUp(Stream stream)
    {
        // the client sends nothing more on this connection, so a read ends only when it closes
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // Bounds the wait so that a client that never closes cannot hold the task. Running into
        // the limit, or into Dispose, does not count as a hang-up; a broken connection does.
        limit.CancelAfter(TimeSpan.FromSeconds(30));
        try
        {
            var scratch = new byte[1];
            while (await stream.ReadAsync(scratch, limit.Token) > 0) { }
            _clientHungUp.TrySetResult();
        }
        catch (OperationCanceledException) { }
        catch (IOException) { _clientHungUp.TrySetResult(); }
    }

    static string Reason(int status) => status switch
    {
        200 => "OK", 206 => "Partial Content", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status",
    };

    public void Dispose()
    {
        // The token ends the pending accept and any wait for a hang-up.
        _stop.Cancel();
        _listener.Stop();
    }
}
