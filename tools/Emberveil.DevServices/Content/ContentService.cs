using System.Collections.Concurrent;

namespace Emberveil.DevServices;

/// <summary>
/// A local content service: serves one folder over HTTP on 127.0.0.1 (GET, HEAD, single ranges), answers the
/// channel web API, counts requests per path and can be told to misbehave for tests.
/// </summary>
public sealed class ContentService : IDisposable
{
    readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly object _stallLock = new();
    readonly StandInListener _listener;
    TaskCompletionSource _stallGate = NewGate(released: true);
    long _stallAfterBytes = -1;
    int _stalled, _dropped;

    public const int DefaultPort = 8760;

    public ContentService() => _listener = new StandInListener("content service", (client, ct) => new ContentConnection(this, client).RunAsync(ct));

    /// <summary>The paths of the channel web API.</summary>
    public List<string> ApiPaths { get; } = ["/emberveil/cnprd/orrin_api2.php", "/cnprd/orrin_api2.php"];

    public string Root { get; private set; } = "";
    /// <summary>How long a connection may take to send a request head; a slower one is closed.</summary>
    public TimeSpan HeadTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Faults apply only to paths ending with this text; null applies them to every file.</summary>
    public string? FaultPathFilter { get; set; }
    /// <summary>After this many body bytes the connection is closed mid-body; -1 disables.</summary>
    public long DropAfterBytes { get; set; } = -1;
    /// <summary>Bodies of "*.zip" files have bytes flipped, so their digest no longer matches.</summary>
    public bool CorruptArchives { get; set; }
    /// <summary>Answers carry no Content-Length; bodies are delimited by closing the connection.</summary>
    public bool OmitContentLength { get; set; }
    /// <summary>Non-zero: the web API answers with this code and <see cref="ApiErrorMessage"/>.</summary>
    public int ApiErrorCode { get; set; }
    public string ApiErrorMessage { get; set; } = "";

    /// <summary>How many transfers are currently held by a stall.</summary>
    public int StalledTransfers => Volatile.Read(ref _stalled);
    /// <summary>How many transfers were cut off by the drop fault so far.</summary>
    public int DroppedTransfers => Volatile.Read(ref _dropped);

    /// <summary>Starts serving <paramref name="root"/>; returns the bound port (any free one for 0).</summary>
    public int Start(string root, int port = 0)
    {
        if (_listener.IsStarted) throw new InvalidOperationException("already started");
        Root = Path.GetFullPath(root);
        Port = _listener.Start(port);
        return Port;
    }

    public void Stop() => _listener.Stop(ReleaseStall);

    public void Dispose() => Stop();

    /// <summary>Holds every later transfer after <paramref name="afterBytes"/> body bytes until <see cref="ReleaseStall"/>.</summary>
    public void Stall(long afterBytes)
    {
        lock (_stallLock)
        {
            _stallAfterBytes = afterBytes;
            if (_stallGate.Task.IsCompleted) _stallGate = NewGate(released: false);
        }
    }

    /// <summary>Lets held transfers go on and disarms the stall.</summary>
    public void ReleaseStall()
    {
        lock (_stallLock)
        {
            _stallAfterBytes = -1;
            _stallGate.TrySetResult();
        }
    }

    /// <summary>Requests seen for a path (without query); <paramref name="method"/> null counts every method.</summary>
    public int RequestCount(string path, string? method = null) =>
        _counts.TryGetValue(method == null ? path : method.ToUpperInvariant() + " " + path, out var n) ? n : 0;

    public void ResetCounts() => _counts.Clear();

    internal void Count(string method, string path)
    {
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        _counts.AddOrUpdate(method + " " + path, 1, (_, n) => n + 1);
    }

    /// <summary>Whether it can serve: its folder is still there.</summary>
    internal bool Healthy => Directory.Exists(Root);

    internal bool FaultsApplyTo(string path) => FaultPathFilter == null || path.EndsWith(FaultPathFilter, StringComparison.Ordinal);

    internal (long afterBytes, Task gate) StallState()
    {
        lock (_stallLock) return (_stallAfterBytes, _stallGate.Task);
    }

    /// <summary>A transfer is held by the stall: its path and the body bytes sent so far (the command line prints it).</summary>
    public event Action<string, long>? TransferHeld;

    internal void OnStalled(int delta, string path, long sent)
    {
        Interlocked.Add(ref _stalled, delta);
        if (delta > 0) TransferHeld?.Invoke(path, sent);
    }
    internal void OnDropped() => Interlocked.Increment(ref _dropped);

    static TaskCompletionSource NewGate(bool released)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (released) tcs.SetResult();
        return tcs;
    }
}
