namespace Emberveil.DevServices;

/// <summary>
/// A local stand-in for the log service's PutLogs call and the data-centre address lookup on 127.0.0.1. It checks
/// every request as the service would (signature with the configured key pair, LZ4 and protobuf body), keeps the
/// accepted groups (and appends them to a records file as JSON lines) and can be told to misbehave for tests.
/// </summary>
public sealed class LogService : IDisposable
{
    readonly List<ReceivedLogGroup> _accepted = new();
    readonly List<string> _refusals = new();
    readonly object _gate = new();
    readonly StandInListener _listener;
    TaskCompletionSource _stall = Released();
    int _putRequests, _ipRequests, _failRemaining;
    Random _random = new(1);

    public const int DefaultPort = 8763;

    public LogService() => _listener = new StandInListener("log service", (client, ct) => new LogServiceConnection(this, client).RunAsync(ct));

    public string Project { get; set; } = "orrin-logs";
    public string LogStore { get; set; } = "logs-ol";
    public required string AccessKeyId { get; init; }
    public required string AccessKeySecret { get; init; }
    /// <summary>Accepted groups are appended here as JSON lines; null keeps them in memory only.</summary>
    public string? RecordsFile { get; init; }

    public int Port { get; private set; }

    // faults
    /// <summary>PutLogs answers 403 WriteQuotaExceed while set.</summary>
    public bool Quota { get; set; }
    /// <summary>Non-null: PutLogs answers 400 with this error code.</summary>
    public string? RejectCode { get; set; }
    /// <summary>PutLogs connections are closed without an answer while set.</summary>
    public bool Drop { get; set; }
    public IpFault IpFault { get; set; }
    /// <summary>Share (0 to 1) of PutLogs calls that meet a random fault: a 500, a dropped connection or the quota.</summary>
    public double RandomFaultRate { get; set; }

    public int PutLogsRequests => Volatile.Read(ref _putRequests);
    public int IpRequests => Volatile.Read(ref _ipRequests);

    public IReadOnlyList<ReceivedLogGroup> Accepted
    {
        get { lock (_gate) return _accepted.ToArray(); }
    }

    /// <summary>Error codes answered so far, in order.</summary>
    public IReadOnlyList<string> Refusals
    {
        get { lock (_gate) return _refusals.ToArray(); }
    }

    public event Action<ReceivedLogGroup>? GroupAccepted;

    public int Start(int port = 0)
    {
        Port = _listener.Start(port);
        return Port;
    }

    /// <summary>The next <paramref name="count"/> PutLogs calls answer 500.</summary>
    public void FailNext(int count) => Volatile.Write(ref _failRemaining, count);

    public void SeedRandomFaults(int seed) => _random = new Random(seed);

    /// <summary>Holds every upload's answer until <see cref="Release"/> (the lookup has a stall of its own).</summary>
    public void Stall()
    {
        lock (_gate)
            if (_stall.Task.IsCompleted) _stall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Release()
    {
        lock (_gate) _stall.TrySetResult();
    }

    /// <summary>Clears every fault.</summary>
    public void Normal()
    {
        Quota = false;
        RejectCode = null;
        Drop = false;
        IpFault = IpFault.None;
        RandomFaultRate = 0;
        FailNext(0);
        Release();
    }

    public void Stop() => _listener.Stop(Release);

    public void Dispose() => Stop();

    internal Task StallGate
    {
        get { lock (_gate) return _stall.Task; }
    }

    internal void CountPut() => Interlocked.Increment(ref _putRequests);
    internal void CountIp() => Interlocked.Increment(ref _ipRequests);

    internal bool TakeFailure()
    {
        while (true)
        {
            int left = Volatile.Read(ref _failRemaining);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref _failRemaining, left - 1, left) == left) return true;
        }
    }

    /// <summary>A random fault for this call: 0 none, 1 a 500, 2 a dropped connection, 3 the quota.</summary>
    internal int RandomFault()
    {
        lock (_gate) return _random.NextDouble() < RandomFaultRate ? 1 + _random.Next(3) : 0;
    }

    internal void Refused(string code)
    {
        lock (_gate) _refusals.Add(code);
    }

    internal string Accept(LogGroupDecoder.Group group)
    {
        var received = group.Logs.Select(l => new ReceivedLogGroup(group.Topic, group.Source, l.Time, l.Contents)).ToList();
        lock (_gate)
        {
            _accepted.AddRange(received);
            if (RecordsFile != null) File.AppendAllLines(RecordsFile, received.Select(r => r.ToJsonLine()));
        }
        foreach (var r in received) GroupAccepted?.Invoke(r);
        return Guid.NewGuid().ToString("N").ToUpperInvariant()[..24];
    }

    static TaskCompletionSource Released()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        tcs.SetResult();
        return tcs;
    }
}
