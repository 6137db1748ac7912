namespace Emberveil.DevServices;

/// <summary>Runs one stand-in service in the foreground until "quit" or Ctrl+C.</summary>
public static class Program
{
    const string Usage = """
        Emberveil dev services: local stand-ins for the content service and the game servers.
        usage: Emberveil.DevServices <content|account|gate|pay|websocket|logservice> [options]   (--help on each for its options)
        """;

    const string PayUsage = """
        usage: Emberveil.DevServices pay [--port N] [--config FILE] [fault options]
          --port N        port on 127.0.0.1 (default 8764; 0: any free port, printed on start)
          --config FILE   settings file with LocalPayProjectCode and LocalPaySignKey
                          (EMBERVEIL_LocalPayProjectCode and EMBERVEIL_LocalPaySignKey win over it)
          --status N      answer every well-formed order with this status, recording nothing
          --stall         hold every answer (type "release" to let go)
          --drop          close every connection unanswered
        """;


    const string WebSocketUsage = """
        usage: Emberveil.DevServices websocket [--port N] [options]
          --port N           port on 127.0.0.1 (default 8765; 0: any free port, printed on start)
          --refuse CODE      refuse every handshake with this status ...
          --reason TEXT      ... and this reason phrase (default Forbidden)
          --silent           take connections but never answer their handshake
          --drop-every S     drop every connection without a close frame each S seconds
        per connection: ws://127.0.0.1:N/?refuse=403&reason=Forbidden or ws://127.0.0.1:N/?silent
        client text commands: !close CODE [REASON], !drop, !fragment N TEXT, !size N, !binary N,
          !bad utf8|rsv|opcode|masked|longcontrol, !silent, !echo; any other text is echoed
        commands on standard input: drop, quit
        """;

    const string ContentUsage = """
        usage: Emberveil.DevServices content --root DIR [--port N] [fault options]
          --root DIR             folder to serve (channel answers come from DIR/channel-versions.json)
          --port N               port on 127.0.0.1 (0 or absent: any free port, printed on start)
          --fault-path TEXT      apply faults only to paths ending with TEXT
          --stall-after N        hold every transfer after N body bytes (type "release" to let go)
          --drop-after N         close the connection after N body bytes
          --corrupt-zip          flip bytes of *.zip bodies
          --no-content-length    send no Content-Length
          --api-error CODE       web API answers with this code
          --api-msg TEXT         ... and this message
        """;

    const string FrameUsage = """
        usage: Emberveil.DevServices {0} [--port N] [options]
          --port N        port on 127.0.0.1 (0 or absent: any free port, printed on start)
          --silent        do not echo received frames
          --split N       cut each write into N pieces
          --merge N       hold frames until N are pending, then write them at once
          --refuse        start without listening (type "accept" to listen)
        commands on standard input: close, reset, stall, resume, refuse, accept, malformed, quit
        """;

    const string LogServiceUsage = """
        usage: Emberveil.DevServices logservice [--port N] [--records FILE] [--config FILE] [fault options]
          --port N               port on 127.0.0.1 (default 8763; 0: any free port, printed on start)
          --records FILE         append accepted log groups as JSON lines (topic, source, time, pairs)
          --config FILE          settings file with the key pair (accessKeyId, accessKey); EMBERVEIL_ variables win
          --fail N               answer the next N uploads with 500
          --quota                answer uploads with WriteQuotaExceed
          --reject CODE          answer uploads with this error code
          --stall                hold every upload's answer (type "release" to let go)
          --drop                 close upload connections without an answer
          --ip-fault KIND        address lookup fault: nojson, nodata, 500 or stall
        commands on standard input: release, stall, drop, quota, normal, fail N, reject CODE, ip-fault KIND, quit
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help") { Console.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
        var rest = args.Skip(1).ToArray();
        bool help = rest.Contains("--help") || rest.Contains("-h");
        try
        {
            switch (args[0])
            {
                case "content":
                    if (help) { Console.WriteLine(ContentUsage); return 0; }
                    return RunContent(new CommandLine(rest));
                case "account":
                case "gate":
                    if (help) { Console.WriteLine(string.Format(FrameUsage, args[0])); return 0; }
                    return RunFrames(args[0], new CommandLine(rest));
                case "logservice":
                    if (help) { Console.WriteLine(LogServiceUsage); return 0; }
                    return RunLogService(new CommandLine(rest));
                case "pay":
                    if (help) { Console.WriteLine(PayUsage); return 0; }
                    return RunPay(new CommandLine(rest));
                case "websocket":
                    if (help) { Console.WriteLine(WebSocketUsage); return 0; }
                    return RunWebSocket(new CommandLine(rest));
                default:
                    Console.Error.WriteLine("unknown service: " + args[0]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode is System.Net.Sockets.SocketError.AddressAlreadyInUse or System.Net.Sockets.SocketError.AccessDenied)
        {
            // a busy port is a set-up mistake, not a fault of the service: one line says which
            Console.Error.WriteLine($"{args[0]}: the port is not free ({e.Message})");
            return 2;
        }
    }

    static int RunContent(CommandLine cl)
    {
        cl.OnlyKnown("root", "port", "fault-path", "stall-after", "drop-after", "corrupt-zip", "no-content-length", "api-error", "api-msg");
        var root = cl.Text("root") ?? throw new ArgumentException("--root DIR is required");
        if (!Directory.Exists(root)) throw new ArgumentException("no such folder: " + root);
        using var service = new ContentService
        {
            FaultPathFilter = cl.Text("fault-path"),
            DropAfterBytes = cl.Long("drop-after", -1),
            CorruptArchives = cl.Has("corrupt-zip"),
            OmitContentLength = cl.Has("no-content-length"),
            ApiErrorCode = cl.Int("api-error", 0),
            ApiErrorMessage = cl.Text("api-msg") ?? "",
        };
        var stallAfter = cl.Long("stall-after", -1);
        if (stallAfter >= 0) service.Stall(stallAfter);
        var port = service.Start(root, cl.Int("port", 0));
        Console.WriteLine($"content service on http://127.0.0.1:{port}/ serving {service.Root}");
        RunCommands(cmd =>
        {
            if (cmd == "release") service.ReleaseStall();
            else return false;
            return true;
        });
        return 0;
    }

    static int RunPay(CommandLine cl)
    {
        cl.OnlyKnown("port", "config", "status", "stall", "drop");
        var config = cl.Text("config");
        if (config != null && !File.Exists(config)) throw new ArgumentException("no such file: " + config);
        var (projectCode, signKey) = PaySettings.Read(config);
        if (signKey.Length == 0) throw new ArgumentException("no signing key: set LocalPaySignKey in --config FILE or EMBERVEIL_LocalPaySignKey");
        using var service = new PayService(projectCode, signKey) { Status = cl.Int("status", 0), Stall = cl.Has("stall"), Drop = cl.Has("drop") };
        service.Said += Console.WriteLine;
        var port = service.Start(cl.Int("port", PayPort));
        Console.WriteLine($"pay service on {service.Url} for project {projectCode}");
        RunCommands(cmd =>
        {
            if (cmd == "release") service.Release();
            else return false;
            return true;
        });
        return 0;
    }

    public const int PayPort = 8764;

    static int RunFrames(string kind, CommandLine cl)
    {
        cl.OnlyKnown("port", "silent", "split", "merge", "refuse");
        using FrameServer server = kind == "account" ? new AccountServer() : new GateServer();
        server.SplitParts = cl.Int("split", 1);
        server.MergeCount = cl.Int("merge", 1);
        if (cl.Has("silent")) server.Responder = _ => null;
        var port = server.Start(cl.Int("port", 0));
        if (cl.Has("refuse")) server.Refuse();
        Console.WriteLine($"{kind} server on 127.0.0.1:{port}");
        server.FrameReceived += (_, f) => Console.WriteLine($"frame mode={f.Mode} length={f.Body.Length}");
        RunCommands(cmd =>
        {
            switch (cmd)
            {
                case "close": server.CloseClients(); break;
                case "reset": server.ResetClients(); break;
                case "stall": server.Stall(); break;
                case "resume": server.Resume(); break;
                case "refuse": server.Refuse(); break;
                case "accept": server.Accept(); break;
                case "malformed": server.SendMalformedHeaderAsync().Wait(); break;
                default: return false;
            }
            return true;
        });
        return 0;
    }

    static int RunWebSocket(CommandLine cl)
    {
        cl.OnlyKnown("port", "refuse", "reason", "silent", "drop-every");
        double dropEvery = cl.Double("drop-every", 0);
        using var server = new WebSocketStandIn
        {
            RefuseStatus = cl.Int("refuse", 0),
            RefuseReason = cl.Text("reason") ?? "Forbidden",
            SilentHandshake = cl.Has("silent"),
            DropEvery = dropEvery > 0 ? TimeSpan.FromSeconds(dropEvery) : null,
            RecordTranscript = false,
        };
        var port = server.Start(cl.Int("port", WebSocketStandIn.DefaultPort));
        Console.WriteLine($"websocket stand-in on ws://127.0.0.1:{port}/");
        RunCommands(cmd =>
        {
            if (cmd == "drop") server.DropAll();
            else return false;
            return true;
        });
        return 0;
    }

    static int RunLogService(CommandLine cl)
    {
        cl.OnlyKnown("port", "records", "config", "fail", "quota", "reject", "stall", "drop", "ip-fault");
        var (id, secret) = LogServiceKeys.Read(cl.Text("config"));
        using var service = new LogService
        {
            AccessKeyId = id,
            AccessKeySecret = secret,
            RecordsFile = cl.Text("records"),
            Quota = cl.Has("quota"),
            RejectCode = cl.Text("reject"),
            Drop = cl.Has("drop"),
            IpFault = ParseIpFault(cl.Text("ip-fault")),
        };
        service.FailNext(cl.Int("fail", 0));
        if (cl.Has("stall")) service.Stall();
        var port = service.Start(cl.Int("port", 8763));
        Console.WriteLine($"log service on http://127.0.0.1:{port}/ project {service.Project}, log store {service.LogStore}");
        service.GroupAccepted += g => Console.WriteLine($"accepted topic={g.Topic} source={g.Source} pairs={g.Pairs.Count}");
        RunCommands(cmd =>
        {
            var words = cmd.Split(' ', 2);
            string arg = words.Length > 1 ? words[1].Trim() : "";
            switch (words[0])
            {
                case "release": service.Release(); break;
                case "stall": service.Stall(); break;
                case "drop": service.Drop = true; break;
                case "quota": service.Quota = true; break;
                case "normal": service.Normal(); break;
                case "fail" when int.TryParse(arg, out var n): service.FailNext(n); break;
                case "reject" when arg.Length > 0: service.RejectCode = arg; break;
                case "ip-fault": service.IpFault = ParseIpFault(arg); break;
                default: return false;
            }
            return true;
        });
        return 0;
    }

    static IpFault ParseIpFault(string? kind) => kind switch
    {
        null or "" or "none" => IpFault.None,
        "nojson" => IpFault.NoJson,
        "nodata" => IpFault.NoData,
        "500" => IpFault.Status500,
        "stall" => IpFault.Stall,
        _ => throw new ArgumentException("--ip-fault takes nojson, nodata, 500 or stall"),
    };

    /// <summary>Reads commands until "quit" or Ctrl+C; at end of input the service keeps running.</summary>
    static void RunCommands(Func<string, bool> handle)
    {
        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.ReadLine()) != null)
            {
                var cmd = line.Trim();
                if (cmd.Length == 0) continue;
                if (cmd == "quit") { quit.Set(); return; }
                Console.WriteLine(handle(cmd) ? "ok " + cmd : "unknown command: " + cmd);
            }
            // End of input (started in the background): keep serving until interrupted.
        }) { IsBackground = true };
        reader.Start();
        quit.Wait();
    }
}
