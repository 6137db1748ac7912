using System.Buffers;
using System.Net.Http;
using System.Text;

namespace Emberveil.Engine;

/// <summary>
/// A web request polled once per frame: GET, HEAD or form POST over http(s), or a read of a local file
/// (file:// address or plain absolute path, with HEAD and Range answered like a server would).
/// The transfer runs in the background; the main thread reads the flags and counters at any time.
/// It never throws to its poller: every failure ends as a flag plus error text.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    public const string TimeoutText = "Request timeout";
    public const string AbortedText = "Request aborted";

    const int ReadChunk = 64 * 1024;

    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    readonly byte[]? _rawBody;
    readonly string? _contentType;
    readonly CancellationTokenSource _abort = new();
    string? _filePath;
    bool _append;
    int _sent;
    volatile bool _done, _networkError, _httpError, _aborted, _disposed;
    long _downloaded;
    long _expected = -1;
    long _responseCode;
    volatile string? _error;
    volatile IReadOnlyDictionary<string, string>? _responseHeaders;
    volatile ReceiveBuffer? _buffer;
    byte[]? _body;
    string? _text;
    // a pooled body goes back to the pool once the transfer has finished and the request is disposed, whichever is last
    byte[]? _pooled;
    int _releaseVotes;

    WebRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form, byte[]? rawBody = null, string? contentType = null)
    {
        Method = method;
        Url = url ?? "";
        _form = form;
        _rawBody = rawBody;
        _contentType = contentType;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    public static WebRequest Head(string url) => new("HEAD", url, null);

    /// <summary>A POST of the fields as an url-encoded form.</summary>
    public static WebRequest PostForm(string url, IDictionary<string, string>? form) =>
        new("POST", url, form?.ToList() ?? new List<KeyValuePair<string, string>>());

    /// <summary>A POST of a ready body, sent as it stands with this content type and its byte length.</summary>
    public static WebRequest PostBody(string url, byte[] body, string contentType) =>
        new("POST", url, null, body ?? Array.Empty<byte>(), contentType);

    public string Method { get; }
    public string Url { get; }

    /// <summary>Seconds the whole transfer may take; 0 means no limit. Set before Send.</summary>
    public int Timeout { get; set; }

    /// <summary>Bytes of the response body kept at most (the rest is not read); 0 means no limit. Set before Send.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Adds or replaces a request header; ignored once sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (Volatile.Read(ref _sent) != 0 || string.IsNullOrEmpty(name)) return;
        _requestHeaders[name] = value ?? "";
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Streams the body to a file instead of memory; with append the file is extended (block downloads),
    /// otherwise it is replaced. The file is closed before the request reports done. Set before Send.
    /// </summary>
    public void DownloadToFile(string path, bool append = false)
    {
        if (Volatile.Read(ref _sent) != 0) return;
        _filePath = path;
        _append = append;
    }

    public string? DownloadFilePath => _filePath;

    /// <summary>
    /// Receives a body of announced length into a buffer rented from the shared pool rather than a new array, and
    /// returns the buffer when the request is disposed; <see cref="Body"/> reads it without a copy. For transfers
    /// that come and go in numbers (the ranges of a block download), so they leave no garbage. Set before Send.
    /// </summary>
    public bool PooledBody { get; set; }

    /// <summary>The body received, without a copy; valid until the request is disposed.</summary>
    public ReadOnlyMemory<byte> Body
    {
        get
        {
            if (_disposed) return ReadOnlyMemory<byte>.Empty;
            if (_pooled is { } pooled) return pooled.AsMemory(0, (int)Math.Min(pooled.Length, Interlocked.Read(ref _downloaded)));
            return Bytes;
        }
    }

    /// <summary>Starts the transfer in the background and returns this request as the operation to wait for.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) return this;
        if (_disposed) { Fail(AbortedText); _aborted = true; Finish(); return this; }
        var token = _abort.Token;
        _ = Task.Run(() => RunAsync(token));
        return this;
    }

    public bool IsSent => Volatile.Read(ref _sent) != 0;
    public bool IsDone => _done;

    /// <summary>Download progress 0..1: received bytes over the announced length; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0) return 0f;
            return (float)Math.Min(1.0, (double)Interlocked.Read(ref _downloaded) / expected);
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>The body length the answer announced, or -1 when unknown.</summary>
    public long ExpectedLength => Interlocked.Read(ref _expected);

    /// <summary>The status code of the answer; 0 until it arrives or when none came.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>No complete answer: unreachable host, broken connection, time-out, abort, unreadable file.</summary>
    public bool IsNetworkError => _networkError;

    /// <summary>The server answered with an error status (400 or above).</summary>
    public bool IsHttpError => _httpError;

    public bool IsAborted => _aborted;

    /// <summary>Why the request failed; null while it has not.</summary>
    public string? Error => _error;

    public string? GetResponseHeader(string name) =>
        _responseHeaders is { } headers && headers.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        _responseHeaders ?? new Dictionary<string, string>();

    /// <summary>The body received so far (empty when streamed to a file or disposed).</summary>
    public byte[] Bytes
    {
        get
        {
            if (_disposed) return Array.Empty<byte>();
            if (_pooled != null) return Body.ToArray();
            if (_done) return _body ?? Array.Empty<byte>();
            return _buffer?.Snapshot(final: false) ?? Array.Empty<byte>();
        }
    }

    /// <summary>The body as text, in the answer's charset (UTF-8 unless it names another).</summary>
    public string Text
    {
        get
        {
            if (_done && _text != null && !_disposed) return _text;
            var text = BodyText.Decode(Bytes, GetResponseHeader("Content-Type"));
            if (_done && !_disposed) _text = text;
            return text;
        }
    }

    /// <summary>Cancels a transfer in flight; it ends as a network error with the abort text.</summary>
    public void Abort()
    {
        if (_done) return;
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a transfer in flight and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _body = null;
        _text = null;
        ReleasePooled();
    }

    void ReleasePooled()
    {
        if (Interlocked.Increment(ref _releaseVotes) != 2) return;
        if (Interlocked.Exchange(ref _pooled, null) is { } pooled) ArrayPool<byte>.Shared.Return(pooled);
    }

    async Task RunAsync(CancellationToken abort)
    {
        using var timeout = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : null;
        using var linked = timeout == null
            ? CancellationTokenSource.CreateLinkedTokenSource(abort)
            : CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        var token = linked.Token;
        try
        {
            if (LocalAddress.TryGetPath(Url, out var path))
                await RunFileAsync(path, token).ConfigureAwait(false);
            else
                await RunHttpAsync(token).ConfigureAwait(false);
        }
        // once cancelled, whatever the transfer threw is the abort or the time-out
        catch (Exception) when (abort.IsCancellationRequested)
        {
            _aborted = true;
            Fail(AbortedText);
        }
        catch (Exception) when (timeout?.IsCancellationRequested == true)
        {
            Fail(TimeoutText);
        }
        catch (Exception e)
        {
            Fail(WebErrorText.Describe(e));
        }
        finally
        {
            Finish();
        }
    }

    async Task RunHttpAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail("Unsupported address: " + Url);
            return;
        }
        var method = Method switch { "GET" => HttpMethod.Get, "HEAD" => HttpMethod.Head, _ => HttpMethod.Post };
        using var message = new HttpRequestMessage(method, uri);
        if (_form != null) message.Content = new FormUrlEncodedContent(_form);
        else if (_rawBody != null)
        {
            message.Content = new ByteArrayContent(_rawBody);
            message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(_contentType ?? "application/octet-stream");
        }
        foreach (var (name, value) in _requestHeaders)
        {
            // body headers (Content-Type) belong to the form, not the request
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content != null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var response = await WebClientPool.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        _responseHeaders = headers;
        Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
        int code = (int)response.StatusCode;
        Interlocked.Exchange(ref _responseCode, code);
        if (code >= 400)
        {
            _httpError = true;
            _error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
        }
        if (Method == "HEAD") return;
        if (_filePath != null && _append && code == 200 && ByteRange.RequestedFirst(GetRequestHeader("Range")) > 0)
        {
            // appending a whole body behind a partial file would corrupt it
            Fail("The server ignored the requested range");
            return;
        }
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // reading stops at the announced length, so a full buffer is never grown for the final empty read
        long limit = response.Content.Headers.ContentLength ?? -1;
        if (MaxBodyBytes > 0 && (limit < 0 || limit > MaxBodyBytes)) limit = MaxBodyBytes;
        await ReceiveAsync(body, limit, token).ConfigureAwait(false);
    }

    async Task RunFileAsync(string path, CancellationToken token)
    {
        if (Method == "POST") { Fail("A file address cannot take a form: " + Url); return; }
        var info = new FileInfo(path);
        if (!info.Exists) { Fail("Cannot open file: " + path + " does not exist"); return; }
        long length = info.Length;
        var range = ByteRange.Parse(GetRequestHeader("Range"), length, out bool unsatisfiable);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Accept-Ranges"] = "bytes",
            ["Last-Modified"] = info.LastWriteTimeUtc.ToString("R"),
        };
        if (unsatisfiable)
        {
            headers["Content-Range"] = "bytes */" + length;
            headers["Content-Length"] = "0";
            _responseHeaders = headers;
            Interlocked.Exchange(ref _responseCode, 416);
            _httpError = true;
            _error = "HTTP/1.1 416 Range Not Satisfiable";
            return;
        }
        long first = range?.First ?? 0;
        long count = range?.Length ?? length;
        if (range is { } r) headers["Content-Range"] = $"bytes {r.First}-{r.Last}/{length}";
        headers["Content-Length"] = count.ToString();
        _responseHeaders = headers;
        Interlocked.Exchange(ref _expected, count);
        Interlocked.Exchange(ref _responseCode, range == null ? 200 : 206);
        if (Method == "HEAD") return;
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read,
            FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        file.Seek(first, SeekOrigin.Begin);
        await ReceiveAsync(file, count, token).ConfigureAwait(false);
        if (Interlocked.Read(ref _downloaded) < count)
            Fail("Cannot read file: " + path + " ended early");
    }

    /// <summary>Copies the body to memory or to the target file; limit -1 reads to the end.</summary>
    async Task ReceiveAsync(Stream source, long limit, CancellationToken token)
    {
        // an error page never lands in the target file; it stays readable as Text
        if (_filePath != null && !_httpError)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(_filePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            await using var target = new FileStream(_filePath, _append ? FileMode.Append : FileMode.Create,
                FileAccess.Write, FileShare.Read, 1, FileOptions.Asynchronous);
            var chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
            try
            {
                while (true)
                {
                    int want = Want(limit, chunk.Length);
                    if (want == 0) break;
                    int n = await source.ReadAsync(chunk.AsMemory(0, want), token).ConfigureAwait(false);
                    if (n == 0) break;
                    await target.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                    Interlocked.Add(ref _downloaded, n);
                }
                await target.FlushAsync(token).ConfigureAwait(false);
            }
            finally { ArrayPool<byte>.Shared.Return(chunk); }
            return;
        }

        if (PooledBody && limit > 0 && limit <= Array.MaxLength)
        {
            await ReceivePooledAsync(source, (int)limit, token).ConfigureAwait(false);
            return;
        }
        var buffer = new ReceiveBuffer(limit >= 0 ? limit : Interlocked.Read(ref _expected));
        _buffer = buffer;
        while (limit < 0 || Interlocked.Read(ref _downloaded) < limit)
        {
            var space = buffer.GetWriteSpace();
            int want = Want(limit, space.Length);
            if (want == 0) break;
            int n = await source.ReadAsync(space[..want], token).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Commit(n);
            Interlocked.Add(ref _downloaded, n);
        }
    }

    async Task ReceivePooledAsync(Stream source, int limit, CancellationToken token)
    {
        var pooled = ArrayPool<byte>.Shared.Rent(limit);
        _pooled = pooled;
        int filled = 0;
        while (filled < limit)
        {
            int n = await source.ReadAsync(pooled.AsMemory(filled, limit - filled), token).ConfigureAwait(false);
            if (n == 0) break;
            filled += n;
            Interlocked.Add(ref _downloaded, n);
        }
    }

    int Want(long limit, int room)
    {
        if (limit < 0) return room;
        long left = limit - Interlocked.Read(ref _downloaded);
        return (int)Math.Max(0, Math.Min(left, room));
    }

    void Fail(string text)
    {
        _networkError = true;
        _error = text;
    }

    void Finish()
    {
        if (!_disposed) _body = _buffer?.Snapshot(final: true);
        _buffer = null;
        _done = true;
        ReleasePooled();
    }

    public override string ToString() => $"{Method} {Url}";
}
