/*
 * Answers HTTP requests one after another on a single TCP connection. RunAsync reads and parses a
 * head, then HandleAsync picks the answer: the identity probe, the web API for POST, or a file for
 * GET and HEAD. The handlers return whether the connection may carry another request, and RunAsync
 * ends on the first false. File bodies go through SendFileAsync, which also plays out the faults
 * configured on the shared ContentService.
 */
using System.Net.Sockets;
using System.Text;

namespace Emberveil.DevServices;

/// <summary>Serves the requests of one keep-alive connection of the content service.</summary>
sealed class ContentConnection(ContentService service, TcpClient client)
{
    /// <summary>
    /// A longer head makes ReadHeadTextAsync throw InvalidDataException, which leaves RunAsync and
    /// so ends the connection without an answer.
    /// </summary>
    const int MaxHeadBytes = 16 * 1024;
    const int MaxFormBytes = 1024 * 1024;
    /// <summary>
    /// Upper bound of one body write, and also the buffer size of the file stream.
    /// </summary>
    const int ChunkSize = 64 * 1024;
    readonly NetworkStream _stream = client.GetStream();
    // the request being answered is a HEAD: its answer has a head only, whatever the status
    bool _headOnly;

    public async Task RunAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var text = await ReadHeadInTimeAsync(ct).ConfigureAwait(false);
            // Null means the peer closed before completing a head, or the head took too long;
            // neither gets an answer.
            if (text == null) return;
            var head = HttpRequestHead.Parse(text);
            // Set before anything is sent, because SendBytesAsync reads it. An unparsable head
            // leaves it false, so the 400 carries its body.
            _headOnly = head?.Method == "HEAD";
            if (head == null)
            {
                await SendSimpleAsync(400, "Bad Request", false, ct).ConfigureAwait(false);
                return;
            }
            if (!await HandleAsync(head, ct).ConfigureAwait(false) || !head.KeepAlive) return;
        }
    }

    // a peer that opens a connection and trickles its head (or sends nothing) must not hold it open for ever
    async Task<string?> ReadHeadInTimeAsync(CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(service.HeadTimeout);
        // Only the time limit turns into null. When ct itself was cancelled, the filter lets the
        // exception through to the caller.
        try { return await HttpRequestHead.ReadHeadTextAsync(_stream, MaxHeadBytes, timeout.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return null; }
    }

    /// <summary>Answers one request; false when the connection must end afterwards.</summary>
    async Task<bool> HandleAsync(HttpRequestHead head, CancellationToken ct)
    {
        // The decoded path serves for counting, API lookup and fault matching. Files are resolved
        // from RawPath instead, since ContentPath.Resolve decodes by itself and a second decoding
        // would turn "%2541" into "A" rather than "%41".
        string path;
        try { path = Uri.UnescapeDataString(head.RawPath); }
        catch (UriFormatException) { path = head.RawPath; }
        // Probes are answered before Count runs, so they do not show up in the request counts
        // tests read.
        if (StandInIdentity.IsRequest(head))
        {
            await _stream.WriteAsync(StandInIdentity.Answer(StandInIdentity.Content, service.Healthy), ct).ConfigureAwait(false);
            return false;
        }
        service.Count(head.Method, path);

        if (head.Method == "POST")
        {
            var body = await ReadBodyAsync(head, ct).ConfigureAwait(false);
            // The body is still unread here, so its bytes would be taken for the next request head
            // if the connection stayed open.
            if (body == null) { await SendSimpleAsync(411, "Length Required", false, ct).ConfigureAwait(false); return false; }
            // Checked only after the body was consumed, which lets a 404 keep the connection
            // usable.
            if (!service.ApiPaths.Contains(path)) return await SendSimpleAsync(404, "Not Found", head.KeepAlive, ct).ConfigureAwait(false);
            var form = ChannelVersionsAnswer.ParseForm(Encoding.UTF8.GetString(body));
            var json = ChannelVersionsAnswer.Build(service.Root, form, service.ApiErrorCode, service.ApiErrorMessage);
            return await SendBytesAsync(200, "OK", "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json), head.KeepAlive, ct).ConfigureAwait(false);
        }
        if (head.Method != "GET" && head.Method != "HEAD")
            return await SendSimpleAsync(405, "Method Not Allowed", head.KeepAlive, ct).ConfigureAwait(false);

        var file = ContentPath.Resolve(service.Root, head.RawPath);
        if (file == null) return await SendSimpleAsync(403, "Forbidden", head.KeepAlive, ct).ConfigureAwait(false);
        if (!File.Exists(file)) return await SendSimpleAsync(404, "Not Found", head.KeepAlive, ct).ConfigureAwait(false);
        return await SendFileAsync(head, path, file, ct).ConfigureAwait(false);
    }

    async Task<byte[]?> ReadBodyAsync(HttpRequestHead head, CancellationToken ct)
    {
        if (!long.TryParse(head.Header("Content-Length"), out var length) || length < 0 || length > MaxFormBytes) return null;
        var body = new byte[length];
        // Throws EndOfStreamException when the peer closes before sending the announced length.
        await _stream.ReadExactlyAsync(body, ct).ConfigureAwait(false);
        return body;
    }

    async Task<bool> SendFileAsync(HttpRequestHead head, string path, string file, CancellationToken ct)
    {
        var faulty = service.FaultsApplyTo(path);
        var omitLength = faulty && service.OmitContentLength;
        // The sharing flags let other processes rewrite or delete the file while it is being sent.
        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, useAsync: true);
        long fileLength = fs.Length;
        long start = 0, count = fileLength;
        int status = 200;
        string reason = "OK";
        var extra = new StringBuilder("Accept-Ranges: bytes\r\n");
        var rangeHeader = head.Header("Range");
        // A header that TryParse rejects, such as one with several ranges, falls through to a 200
        // with the whole file. For a 1000-byte file, "bytes=-200" gives start 800, count 200 and
        // "bytes 800-999/1000".
        if (rangeHeader != null && ByteRange.TryParse(rangeHeader, fileLength, out var range, out var satisfiable))
        {
            if (!satisfiable)
            {
                var h = $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{fileLength}\r\nContent-Length: 0\r\n{ConnectionHeader(head.KeepAlive)}\r\n";
                await WriteAsync(Encoding.ASCII.GetBytes(h), ct).ConfigureAwait(false);
                return head.KeepAlive;
            }
            status = 206;
            reason = "Partial Content";
            start = range.Start;
            count = range.Length;
            extra.Append($"Content-Range: bytes {range.Start}-{range.End}/{fileLength}\r\n");
        }

        // Without a length the body can only be delimited by closing the connection.
        var keepAlive = head.KeepAlive && !omitLength;
        var header = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nContent-Type: {ContentType(file)}\r\n");
        if (!omitLength) header.Append($"Content-Length: {count}\r\n");
        header.Append(extra).Append(ConnectionHeader(keepAlive)).Append("\r\n");
        await WriteAsync(Encoding.ASCII.GetBytes(header.ToString()), ct).ConfigureAwait(false);
        // Leaves before the stall and drop faults, which act on body bytes only.
        if (head.Method == "HEAD") return keepAlive;

        var corrupt = faulty && service.CorruptArchives && file.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);
        var dropAfter = faulty ? service.DropAfterBytes : -1;
        // Taken once per transfer, so a stall armed after this point does not hold this one.
        var (stallAfter, gate) = faulty ? service.StallState() : (-1L, Task.CompletedTask);
        fs.Position = start;
        var buffer = new byte[ChunkSize];
        long sent = 0;
        while (sent < count)
        {
            int want = (int)Math.Min(buffer.Length, count - sent);
            // Cut the chunk at a fault boundary so the fault hits exactly at the byte count.
            if (stallAfter >= 0 && sent < stallAfter) want = (int)Math.Min(want, stallAfter - sent);
            // With a drop at 100000 bytes, the first chunk is 65536 and the second is cut to
            // 34464; the next pass has want 0 and ends in the drop branch before reading.
            if (dropAfter >= 0) want = (int)Math.Min(want, Math.Max(0, dropAfter - sent));
            if (stallAfter >= 0 && sent == stallAfter && !gate.IsCompleted)
            {
                service.OnStalled(1, path, sent);
                // The finally lowers the stalled count even when shutdown cancels the wait.
                try { await gate.WaitAsync(ct).ConfigureAwait(false); }
                finally { service.OnStalled(-1, path, sent); }
                stallAfter = -1;
                continue;
            }
            if (dropAfter >= 0 && sent >= dropAfter)
            {
                service.OnDropped();
                // A zero linger time makes closing the socket send a reset instead of an orderly
                // end, so the client sees a broken connection.
                client.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                return false;
            }
            int n = await fs.ReadAsync(buffer.AsMemory(0, want), ct).ConfigureAwait(false);
            // The file became shorter than the length measured at the start. The announced count
            // can't be met, so the connection must end.
            if (n == 0) return false;
            if (corrupt) Corrupt(buffer, n, start + sent);
            await _stream.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            sent += n;
        }
        return keepAlive;
    }

    /// <summary>Flips one byte in every 4 KiB of the file, by absolute offset, so ranges agree with whole-file reads.</summary>
    static void Corrupt(byte[] buffer, int n, long fileOffset)
    {
        // Rounds up to the next multiple of 4096: offset 5000 gives 8192, while 0 and 4096 stay as
        // they are. A chunk that ends before that offset is left untouched.
        long first = (fileOffset + 4095) / 4096 * 4096;
        for (long o = first; o < fileOffset + n; o += 4096) buffer[o - fileOffset] ^= 0xFF;
    }

    /// <summary>
    /// Brings its own line end, so the one callers add after it forms the blank line that closes
    /// the head.
    /// </summary>
    static string ConnectionHeader(bool keepAlive) => keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n";

    static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".zip" => "application/zip",
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json; charset=utf-8",
        _ => "application/octet-stream",
    };

    Task<bool> SendSimpleAsync(int status, string reason, bool keepAlive, CancellationToken ct) =>
        SendBytesAsync(status, reason, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(reason + "\n"), keepAlive, ct);

    async Task<bool> SendBytesAsync(int status, string reason, string type, byte[] body, bool keepAlive, CancellationToken ct)
    {
        // Content-Length gives the body's size for HEAD too, although the body is then withheld.
        var h = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\n{ConnectionHeader(keepAlive)}\r\n";
        await WriteAsync(Encoding.ASCII.GetBytes(h), ct).ConfigureAwait(false);
        if (!_headOnly) await WriteAsync(body, ct).ConfigureAwait(false);
        return keepAlive;
    }

    async Task WriteAsync(byte[] bytes, CancellationToken ct) => await _stream.WriteAsync(bytes, ct).ConfigureAwait(false);
}
