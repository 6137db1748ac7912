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
    public static readonly OrrinDataCenter Instance = new();

    public const string IpPath = "/api/v1/getIp";
    public const string WhiteListPath = "/monitor/v1/whitelistDevices";

    /// <summary>The accepted device parameters, "SDK_Version" and, once known, "ip". Guarded by itself.</summary>
    public static Dictionary<string, string> PARAMS { get; private set; } = new();
    public static LogConfig? LOG_CONFIG { get; private set; }
    public static LogServiceClient? LOG_CLIENT { get; private set; }
    public static string IP_URL => DataCenterSettings.LinkBase + IpPath;
    public static string IN_WHITE_LIST_URL => DataCenterSettings.LinkBase + WhiteListPath;
    public static bool IN_WHITE_LIST = false;
    public static readonly string SDK_VERSION = "emberveil-host-" + (typeof(OrrinDataCenter).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");

    /// <summary>Where the outbox lives; null: under the persistent data path. Tests point it elsewhere.</summary>
    internal static string? OutboxFolder { get; set; }
    internal static DataCenterTiming Timing { get; set; } = DataCenterTiming.Product;

    static readonly object Gate = new();
    static DataCenterOutbox? _outbox;
    static DataCenterSender? _sender;
    static DatacenterLock? _lock;
    static CancellationTokenSource? _lookupStop;
    static Task? _lookup;

    static OrrinDataCenter() { Engine.Engine.Resetting += Shutdown; }

    OrrinDataCenter() { }

    /// <summary>The outbox (opened on first use).</summary>
    internal static DataCenterOutbox Outbox
    {
        get
        {
            lock (Gate)
            {
                if (_outbox != null) return _outbox;
                _outbox = new DataCenterOutbox(OutboxFolder ?? DataCenterOutbox.DefaultFolder);
                _lock = new DatacenterLock(Timing.GateWaitMs);
                _sender = new DataCenterSender(_outbox, Timing, _lock, Target, Device);
                _sender.Start();
                return _outbox;
            }
        }
    }

    internal static DataCenterSender? Sender
    {
        get { lock (Gate) return _sender; }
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
        _ = Outbox;
        lock (Gate)
        {
            if (LOG_CLIENT != null)
            {
                DebugEx.LogWarning("data centre: already started; the first parameters stay");
                return true;
            }
            PARAMS = accepted;
            LOG_CONFIG = logConfig;
            LOG_CLIENT = logConfig.GetLogServiceClient();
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
            Outbox.Add(topic ?? "", seconds, contents);
            Sender?.Wake();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugEx.LogError("data centre: the record \"" + topic + "\" could not be stored: " + e.Message);
        }
    }

    static (LogServiceClient?, string) Target()
    {
        lock (Gate) return (LOG_CLIENT, LOG_CONFIG?.getLogStore() ?? "");
    }

    static (string?, List<KeyValuePair<string, string>>) Device()
    {
        Dictionary<string, string> parameters;
        lock (Gate) parameters = PARAMS;
        lock (parameters) return (parameters.GetValueOrDefault("ip"), parameters.ToList());
    }

    /// <summary>Stops the sender and the lookup and forgets the parameters (the outbox stays on disk).</summary>
    internal static void Shutdown()
    {
        DataCenterSender? sender;
        lock (Gate)
        {
            sender = _sender;
            _lookupStop?.Cancel();
            _sender = null;
            _outbox = null;
            _lookup = null;
            _lookupStop = null;
            _lock = null;
            PARAMS = new();
            LOG_CONFIG = null;
            LOG_CLIENT = null;
        }
        sender?.Stop();
    }
}
