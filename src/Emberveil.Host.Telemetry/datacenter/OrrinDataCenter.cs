using System.Globalization;

namespace Emberveil.Host;

/// <summary>
/// The game's own data-centre client of the desktop build: takes the device parameters once, then one record per
/// game-data event, each sent as one log group to the log service. Records go to the outbox before
/// <see cref="LogEvent"/> returns and one sender drains it in order, so none is lost to a failure, a slow
/// address lookup or the process ending; the address lookup runs off the main thread.
/// </summary>
public sealed class OrrinDataCenter
{
    /// <summary>The client of this engine run; a stop or a new run starts a fresh one.</summary>
    public static OrrinDataCenter Instance { get; private set; } = new();

    public const string IpPath = "/api/v1/getIp";
    public const string WhiteListPath = "/monitor/v1/whitelistDevices";

    // the run's state, in this object; the statics below read the running client's
    readonly object _gate = new();
    Dictionary<string, string> _params = new();
    LogConfig? _logConfig;
    LogServiceClient? _logClient;
    DataCenterOutbox? _outbox;
    DataCenterSender? _sender;
    DatacenterLock? _lock;
    CancellationTokenSource? _lookupStop;
    Task? _lookup;
    bool _stopped;

    /// <summary>The accepted device parameters, "SDK_Version" and, once known, "ip". Guarded by itself.</summary>
    public static Dictionary<string, string> PARAMS { get { var c = Instance; lock (c._gate) return c._params; } }
    public static LogConfig? LOG_CONFIG { get { var c = Instance; lock (c._gate) return c._logConfig; } }
    public static LogServiceClient? LOG_CLIENT { get { var c = Instance; lock (c._gate) return c._logClient; } }
    public static string IP_URL => DataCenterSettings.LinkBase + IpPath;
    public static string IN_WHITE_LIST_URL => DataCenterSettings.LinkBase + WhiteListPath;
    /// <summary>The device whitelist flag; nothing reads it.</summary>
    public static bool IN_WHITE_LIST => false;
    public static readonly string SDK_VERSION = "emberveil-host-" + (typeof(OrrinDataCenter).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");

    // settings of the client, not its state: where the outbox lives (null: under the persistent data path) and
    // the sender's pauses; tests and benches point them elsewhere
    internal static string? OutboxFolder { get; set; }
    internal static DataCenterTiming Timing { get; set; } = DataCenterTiming.Product;

    static OrrinDataCenter() { Engine.Engine.Resetting += Shutdown; }

    OrrinDataCenter() { }

    /// <summary>The running client's outbox (opened on first use).</summary>
    internal static DataCenterOutbox Outbox => Instance.OpenOutbox();

    internal static DataCenterSender? Sender
    {
        get { var c = Instance; lock (c._gate) return c._sender; }
    }

    DataCenterOutbox OpenOutbox()
    {
        lock (_gate)
        {
            if (_outbox != null) return _outbox;
            _outbox = new DataCenterOutbox(OutboxFolder ?? DataCenterOutbox.DefaultFolder);
            // a record that reaches a stopped client waits in the outbox for the next start's sender
            if (_stopped) return _outbox;
            _lock = new DatacenterLock(Timing.GateWaitMs);
            _sender = new DataCenterSender(_outbox, Timing, _lock, Target, Device);
            _sender.Start();
            return _outbox;
        }
    }

    /// <summary>
    /// Takes the device parameters: false (nothing changes, no request) unless every key of
    /// <see cref="DataCheck.COLS"/> is there with a value; empty text is a value. The address lookup starts in
    /// the background and this returns true at once.
    /// </summary>
    public bool Init(Dictionary<string, string?>? pairs, LogConfig logConfig)
    {
        if (!DataCheck.IsComplete(pairs)) return false;
        var accepted = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs!) accepted[k] = v ?? "";
        accepted["SDK_Version"] = SDK_VERSION;
        OpenOutbox();
        lock (_gate)
        {
            if (_logClient != null)
            {
                DebugEx.LogWarning("data centre: already started; the first parameters stay");
                return true;
            }
            _params = accepted;
            _logConfig = logConfig;
            _logClient = logConfig.GetLogServiceClient();
            _lookupStop = new CancellationTokenSource();
            if (DataCenterSettings.LogServiceEndpoint.Length == 0 || ConfigCatalogue.DataCenterLinkHost.Value.Length == 0)
            {
                // a build without the data centre's addresses keeps its records until one has them
                DebugEx.LogWarning("data centre: no log service endpoint or link host configured; records wait in the outbox");
                return true;
            }
            var gate = _lock!;
            var sender = _sender!;
            _lookup = new DataCenterAddressLookup(IP_URL, Timing).Run(address =>
            {
                lock (accepted) accepted["ip"] = address;
                gate.Release();
                sender.Wake();
            }, _lookupStop.Token);
            sender.Wake();
        }
        return true;
    }

    /// <summary>Stores one record (the event's pairs, "ts", the log time) in the outbox and returns; the sender takes it from there.</summary>
    public void LogEvent(string topic, Dictionary<string, string>? pairs)
    {
        try
        {
            var now = DateTimeOffset.Now;
            uint seconds = (uint)now.ToUnixTimeSeconds();
            var contents = pairs == null ? new List<KeyValuePair<string, string>>() : pairs.Select(p => new KeyValuePair<string, string>(p.Key, p.Value ?? "")).ToList();
            contents.Add(new("ts", seconds.ToString(CultureInfo.InvariantCulture)));
            OpenOutbox().Add(topic ?? "", seconds, contents);
            lock (_gate) _sender?.Wake();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugEx.LogError("data centre: the record \"" + topic + "\" could not be stored: " + e.Message);
        }
    }

    (LogServiceClient?, string) Target()
    {
        lock (_gate) return (_logClient, _logConfig?.getLogStore() ?? "");
    }

    (string?, List<KeyValuePair<string, string>>) Device()
    {
        Dictionary<string, string> parameters;
        lock (_gate) parameters = _params;
        lock (parameters) return (parameters.GetValueOrDefault("ip"), parameters.ToList());
    }

    /// <summary>
    /// Stops the running client's sender and lookup; a fresh client with no parameters takes its place (the outbox
    /// stays on disk for it).
    /// </summary>
    internal static void Shutdown()
    {
        var stopped = Instance;
        Instance = new OrrinDataCenter();
        stopped.Stop();
    }

    void Stop()
    {
        DataCenterSender? sender;
        lock (_gate)
        {
            _stopped = true;
            sender = _sender;
            _lookupStop?.Cancel();
            _sender = null;
            _outbox = null;
            _lookup = null;
            _lookupStop = null;
            _lock = null;
        }
        sender?.Stop();
    }
}
