using System.Net;
using System.Net.Sockets;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>
/// The embedded dev services: when the configured content service, account server, gate server, payment address or
/// log service, or the scripts' WebSocket address, is a loopback address where nothing answers, its stand-in starts in
/// this process on that port, so a fresh checkout plays
/// the whole launch with no other set-up. Addresses elsewhere are never touched.
/// </summary>
public sealed class DevServicesHost : IDisposable
{
    /// <summary>The content the player's build prepared for the content service (next to the executable).</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "DevContent");

    readonly List<IDisposable> _running = new();
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(300);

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
            host.Content = host.TryStart(web.Host, web.Port, "content service", port =>
            {
                var service = new ContentService();
                service.Start(DevContentFolder.Prepare(contentFolder, port), port);
                return service;
            });
        host.Account = host.TryStart(AppConst.AccountServerHost, AppConst.AccountServerPort, "account server",
            port => { var s = new AccountServer(); s.Start(port); return s; });
        if (AppConst.GateServerPort != AppConst.AccountServerPort || AppConst.GateServerHost != AppConst.AccountServerHost)
            host.Gate = host.TryStart(AppConst.GateServerHost, AppConst.GateServerPort, "gate server",
                port => { var s = new GateServer(); s.Start(port); return s; });
        if (Uri.TryCreate(ConfigCatalogue.LocalPayUrl.Value, UriKind.Absolute, out var pay) && pay.Scheme == "http")
            host.Pay = host.TryStart(pay.Host, pay.Port, "payment service", port =>
            {
                var s = new PayService(ConfigCatalogue.LocalPayProjectCode.Value, ConfigCatalogue.LocalPaySignKey.Value);
                s.Said += line => EngineLog.Info("dev services: pay: " + line);
                s.Start(port);
                return s;
            });
        if (Uri.TryCreate(webSocketUrl, UriKind.Absolute, out var ws) && ws.Scheme == "ws")
            host.WebSocket = host.TryStart(ws.Host, ws.Port, "websocket",
                port => { var s = new WebSocketStandIn { RecordTranscript = false }; s.Start(port); return s; });
        // the log service and its address lookup share the stand-in; it checks signatures with the configured key pair
        if (Uri.TryCreate("http://" + ConfigCatalogue.LogServiceEndpoint.Value, UriKind.Absolute, out var logs) && logs.Host.Length > 0)
            host.Logs = host.TryStart(logs.Host, logs.Port, "log service", port =>
            {
                var service = new LogService { AccessKeyId = AppConst.accessKeyId, AccessKeySecret = AppConst.accessKey };
                service.Start(port);
                return service;
            });
        return host;
    }

    T? TryStart<T>(string hostName, int port, string what, Func<int, T> start) where T : class, IDisposable
    {
        if (port <= 0 || port > 65535 || !IsLoopback(hostName)) return null;
        if (Answers(port))
        {
            EngineLog.Info($"dev services: a {what} already answers on 127.0.0.1:{port}; the player uses it");
            return null;
        }
        try
        {
            var service = start(port);
            _running.Add(service);
            EngineLog.Info($"dev services: {what} stand-in on 127.0.0.1:{port}");
            return service;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Warning($"dev services: the {what} stand-in could not start on port {port}: {e.Message}");
            return null;
        }
    }

    public static bool IsLoopback(string hostName) =>
        string.Equals(hostName, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(hostName.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    /// <summary>Whether something accepts connections on 127.0.0.1 at the port.</summary>
    static bool Answers(int port)
    {
        using var client = new TcpClient();
        try { return client.ConnectAsync(IPAddress.Loopback, port).Wait(ProbeTimeout) && client.Connected; }
        catch (AggregateException) { return false; }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        foreach (var service in _running) service.Dispose();
        _running.Clear();
    }
}
