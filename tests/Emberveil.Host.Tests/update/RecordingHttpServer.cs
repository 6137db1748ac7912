using System.Collections.Concurrent;
using System.Net;
using Emberveil.DevServices;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// A small HTTP server on 127.0.0.1 that serves one body with HEAD and single ranges, records every request
/// line (path with query, method, range) and can answer a range short once, to test what the content service
/// cannot be told to do.
/// </summary>
public sealed class RecordingHttpServer : IDisposable
{
    readonly HttpListener _listener;
    readonly byte[] _body;
    readonly ConcurrentDictionary<string, int> _rangesSeen = new();
    readonly ManualResetEventSlim _released = new(false);
    public readonly ConcurrentQueue<(string Method, string Url, string? Range)> Requests = new();

    public RecordingHttpServer(byte[] body)
    {
        _body = body;
        // the listener cannot bind port 0: a probed port taken in the meantime is tried again on another
        (_listener, Port) = LoopbackPort.StartOnFreePort(TryListen);
        _ = Task.Run(LoopAsync);
    }

    static Tuple<HttpListener, int>? TryListen(int port)
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        try { listener.Start(); }
        catch (HttpListenerException)
        {
            listener.Close();
            return null;
        }
        return Tuple.Create(listener, port);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>The first answer to each distinct range carries only half of the asked bytes.</summary>
    public bool ShortFirstAnswer { get; set; }

    /// <summary>Range requests not starting at byte 0 are held until the server is disposed.</summary>
    public bool HoldLaterRanges { get; set; }

    /// <summary>The range starting at byte 0 is held until <see cref="Release"/> (or disposal).</summary>
    public bool HoldFirstRange { get; set; }

    /// <summary>The most GET answers that were being served at one time.</summary>
    public int MostGetsAtOnce => Volatile.Read(ref _mostGets);
    int _gets, _mostGets;

    public void Release() => _released.Set();

    /// <summary>Range headers are ignored: every GET gets the whole body with 200.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Every answer is 404.</summary>
    public bool NotFound { get; set; }

    async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(context));
        }
    }

    void Serve(HttpListenerContext context)
    {
        bool get = context.Request.HttpMethod == "GET";
        if (get)
        {
            int now = Interlocked.Increment(ref _gets);
            for (int most; now > (most = Volatile.Read(ref _mostGets)) && Interlocked.CompareExchange(ref _mostGets, now, most) != most;) { }
        }
        try { Answer(context); }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        finally { if (get) Interlocked.Decrement(ref _gets); }
    }

    void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string? range = request.Headers["Range"];
        Requests.Enqueue((request.HttpMethod, request.RawUrl ?? "", range));
        if (NotFound)
        {
            response.StatusCode = 404;
            response.Close();
            return;
        }
        long start = 0, count = _body.Length;
        if (range != null && !IgnoreRanges && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            var parts = range[6..].Split('-');
            start = long.Parse(parts[0]);
            long end = parts[1].Length > 0 ? long.Parse(parts[1]) : _body.Length - 1;
            count = end - start + 1;
            response.StatusCode = 206;
            response.Headers["Content-Range"] = $"bytes {start}-{end}/{_body.Length}";
            if ((HoldLaterRanges && start > 0) || (HoldFirstRange && start == 0)) _released.Wait(TimeSpan.FromSeconds(30));
            if (ShortFirstAnswer && _rangesSeen.AddOrUpdate(range, 1, (_, n) => n + 1) == 1) count /= 2;
        }
        response.ContentLength64 = count;
        if (request.HttpMethod != "HEAD") response.OutputStream.Write(_body, (int)start, (int)count);
        response.Close();
    }

    public void Dispose()
    {
        _released.Set();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
