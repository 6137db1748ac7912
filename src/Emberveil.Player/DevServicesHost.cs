using System.Net;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>
/// The embedded dev services. For each configured loopback address (content service, account server, gate server,
/// payment address, log service, the scripts' WebSocket address) the player asks the port who answers: our own
/// healthy stand-in of that service is used as it is; where nothing answers, the stand-in starts in this process on
/// that port; where something else answers, it starts on a free port and the setting moves there, so a second
/// player never lives on whatever another program left on 8760-8765. <see cref="ReplaceGone"/> starts our own in
/// place of a used stand-in that has gone away. Addresses elsewhere are never touched.
/// </summary>
public sealed class DevServicesHost : IDisposable
{
    /// <summary>The content the player's build prepared for the content service (next to the executable).</summary>
    public static string DefaultContentFolder => DefaultContentFolderOf(AppContext.BaseDirectory);

    /// <summary>The content folder a player build in <paramref name="buildFolder"/> serves.</summary>
    public static string DefaultContentFolderOf(string buildFolder) => Path.Combine(buildFolder, "DevContent");

    readonly List<IDisposable> _running = new();
    readonly List<StandInSlot> _adopted = new();

    public ContentService? Content { get; private set; }
    public AccountServer? Account { get; private set; }
    public GateServer? Gate { get; private set; }
    public PayService? Pay { get; private set; }
    public WebSocketStandIn? WebSocket { get; private set; }
    public LogService? Logs { get; private set; }

    /// <summary>Starts what is missing; a service that cannot start is logged and left out.</summary>
    public static DevServicesHost StartMissing(string contentFolder, string? webSocketUrl = null)
    {
        var host = new DevServicesHost();
        if (Uri.TryCreate(AppConst.WebUrlCN, UriKind.Absolute, out var web) && web.Scheme == "http")
            host.Provide(new StandInSlot("content service", StandInIdentity.Content, web.Host, web.Port, port =>
            {
                var service = new ContentService();
                service.Start(DevContentFolder.Prepare(contentFolder, port), port);
                host.Content = service;
                return service;
            }, port => Override(nameof(AppConst.WebUrlCN), Moved(AppConst.WebUrlCN, port))));
        bool gateShares = AppConst.GateServerPort == AppConst.AccountServerPort && AppConst.GateServerHost == AppConst.AccountServerHost;
        host.Provide(new StandInSlot("account server", StandInIdentity.Account, AppConst.AccountServerHost, AppConst.AccountServerPort, port =>
        {
            var server = new AccountServer();
            server.Start(port);
            host.Account = server;
            return server;
        }, port =>
        {
            Override(nameof(AppConst.AccountServerPort), port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (gateShares) Override(nameof(AppConst.GateServerPort), port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }));
        if (!gateShares)
            host.Provide(new StandInSlot("gate server", StandInIdentity.Gate, AppConst.GateServerHost, AppConst.GateServerPort, port =>
            {
                var server = new GateServer();
                server.Start(port);
                host.Gate = server;
                return server;
            }, port => Override(nameof(AppConst.GateServerPort), port.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        if (Uri.TryCreate(ConfigCatalogue.LocalPayUrl.Value, UriKind.Absolute, out var pay) && pay.Scheme == "http")
            host.Provide(new StandInSlot("payment service", StandInIdentity.Pay, pay.Host, pay.Port, port =>
            {
                var service = new PayService(ConfigCatalogue.LocalPayProjectCode.Value, ConfigCatalogue.LocalPaySignKey.Value);
                service.Said += line => EngineLog.Info("dev services: pay: " + line);
                service.Start(port);
                host.Pay = service;
                return service;
            }, port => Override(nameof(ConfigCatalogue.LocalPayUrl), Moved(ConfigCatalogue.LocalPayUrl.Value, port))));
        if (Uri.TryCreate(webSocketUrl, UriKind.Absolute, out var ws) && ws.Scheme == "ws")
            host.Provide(new StandInSlot("websocket", StandInIdentity.WebSocket, ws.Host, ws.Port, port =>
            {
                var server = new WebSocketStandIn { RecordTranscript = false };
                server.Start(port);
                host.WebSocket = server;
                return server;
            }, port => ScriptCommandLine.MoveWebSocketUrl(Moved(webSocketUrl!, port))));
        // the log service and its address lookup share the stand-in; it checks signatures with the configured key pair
        if (Uri.TryCreate("http://" + ConfigCatalogue.LogServiceEndpoint.Value, UriKind.Absolute, out var logs) && logs.Host.Length > 0)
            host.Provide(new StandInSlot("log service", StandInIdentity.LogService, logs.Host, logs.Port, port =>
            {
                var service = new LogService { AccessKeyId = AppConst.accessKeyId, AccessKeySecret = AppConst.accessKey };
                service.Start(port);
                host.Logs = service;
                return service;
            }, port => MoveLogService(logs, port)));
        return host;
    }

    /// <summary>
    /// Asks each used stand-in whether it still answers; in place of one that is gone, ours starts (on its port
    /// when that is free, else on a free one), so the launch's next retry reaches a service again.
    /// </summary>
    public void ReplaceGone()
    {
        foreach (var slot in _adopted.ToList())
        {
            var found = StandInProbe.Ask(slot.Port, slot.Service);
            if (found.Finding == StandInFinding.Ours) continue;
            _adopted.Remove(slot);
            EngineLog.Warning($"dev services: the {slot.What} stand-in the player used on 127.0.0.1:{slot.Port} is gone ({found.Why}); the player starts its own");
            Start(slot, found.Finding == StandInFinding.Nothing);
        }
    }

    /// <summary>Whether some service was found running and used as it is (only those can go away under the player).</summary>
    public bool AdoptedAny => _adopted.Count > 0;

    void Provide(StandInSlot slot)
    {
        if (slot.Port <= 0 || slot.Port > 65535 || !IsLoopback(slot.HostName)) return;
        var found = StandInProbe.Ask(slot.Port, slot.Service);
        switch (found.Finding)
        {
            case StandInFinding.Ours:
                EngineLog.Info($"dev services: our {slot.What} stand-in already answers on 127.0.0.1:{slot.Port}; the player uses it");
                _adopted.Add(slot);
                break;
            case StandInFinding.Nothing:
                Start(slot, onItsPort: true);
                break;
            default:
                EngineLog.Warning($"dev services: 127.0.0.1:{slot.Port} is not our {slot.What} stand-in ({found.Why}); the player starts its own on a free port");
                Start(slot, onItsPort: false);
                break;
        }
    }

    /// <summary>Starts our stand-in on the slot's port, or on a free one (the slot's setting then moves there).</summary>
    void Start(StandInSlot slot, bool onItsPort)
    {
        try
        {
            if (onItsPort)
            {
                try
                {
                    _running.Add(slot.Start(slot.Port));
                    EngineLog.Info($"dev services: {slot.What} stand-in on 127.0.0.1:{slot.Port}");
                    return;
                }
                // taken between the question and the start: a free port does as well
                catch (StandInPortTaken) { }
            }
            int bound = 0;
            _running.Add(LoopbackPort.StartOnFreePort(port =>
            {
                try { var service = slot.Start(port); bound = port; return service; }
                catch (StandInPortTaken) { return null; }
            }));
            slot.Repoint(bound);
            EngineLog.Info($"dev services: {slot.What} stand-in on 127.0.0.1:{bound} (in place of 127.0.0.1:{slot.Port})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            EngineLog.Warning($"dev services: the {slot.What} stand-in could not start: {e.Message}");
        }
    }

    static void Override(string name, string value) => AppConfig.Current.Override(name, value);

    static string Moved(string address, int port) => new UriBuilder(address) { Port = port }.Uri.ToString();

    // the address lookup usually lives beside the log service; it moves with it when it named the same place
    static void MoveLogService(Uri endpoint, int port)
    {
        string before = endpoint.Host + ":" + endpoint.Port, after = endpoint.Host + ":" + port;
        string link = ConfigCatalogue.DataCenterLinkHost.Value;
        Override(nameof(ConfigCatalogue.LogServiceEndpoint), after);
        if (link.EndsWith("//" + before, StringComparison.OrdinalIgnoreCase) || link.Equals(before, StringComparison.OrdinalIgnoreCase))
            Override(nameof(ConfigCatalogue.DataCenterLinkHost), link[..^before.Length] + after);
    }

    public static bool IsLoopback(string hostName) =>
        string.Equals(hostName, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(hostName.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    public void Dispose()
    {
        foreach (var service in _running) service.Dispose();
        _running.Clear();
    }

    /// <param name="What">the service as the log names it</param>
    /// <param name="Service">its name in the stand-ins' identity answer</param>
    /// <param name="Start">starts our stand-in on a port (throws <see cref="StandInPortTaken"/> when it is not free)</param>
    /// <param name="Repoint">moves the settings to the port our stand-in took in place of the configured one</param>
    sealed record StandInSlot(string What, string Service, string HostName, int Port, Func<int, IDisposable> Start, Action<int> Repoint);
}
