using System.CommandLine;
using Emberveil.Cli;
using static Emberveil.Cli.ConventionOptions;

namespace Emberveil.DevServices;

/// <summary>Runs one stand-in service in the foreground until "quit" or Ctrl+C.</summary>
public static class Program
{
    /// <summary>How the stand-ins are run from a checkout; the usages name it.</summary>
    public const string RunCommand = "dotnet run --project tools/Emberveil.DevServices --";

    const string Usage = $"""
        Emberveil dev services: local stand-ins for the content service and the game servers.
        usage: {RunCommand} <content|account|gate|pay|websocket|logservice> [options]   (--help on each for its options)
        default ports on 127.0.0.1: content 8760, account 8761, gate 8762, logservice 8763, pay 8764, websocket 8765
        exit status: 0 stopped, 1 could not start (port not free, settings missing), 2 misuse
        """;

    const string PayUsage = $"""
        usage: {RunCommand} pay [--port N] [--config FILE] [fault options]
          --port N        port on 127.0.0.1 (default 8764; 0: any free port, printed on start)
          --config FILE   settings file with LocalPayProjectCode and LocalPaySignKey
                          (EMBERVEIL_LocalPayProjectCode and EMBERVEIL_LocalPaySignKey win over it)
          --status N      answer every well-formed order with this status, recording nothing
          --stall         hold every answer (type "release" to let go)
          --drop          close every connection unanswered
        """;

    const string WebSocketUsage = $"""
        usage: {RunCommand} websocket [--port N] [options]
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

    const string ContentUsage = $"""
        usage: {RunCommand} content --root DIR [--port N] [fault options]
          --root DIR             folder to serve (channel answers come from DIR/channel-versions.json)
          --port N               port on 127.0.0.1 (default 8760; 0: any free port, printed on start)
          --fault-path TEXT      apply faults only to paths ending with TEXT
          --stall-after N        hold every transfer after N body bytes (type "release" to let go)
          --drop-after N         close the connection after N body bytes
          --corrupt-zip          flip bytes of *.zip bodies
          --no-content-length    send no Content-Length
          --api-error CODE       web API answers with this code
          --api-msg TEXT         ... and this message
        commands on standard input: release, quit
        """;

    static string FrameUsage(string kind, int port) => $"""
        usage: {RunCommand} {kind} [--port N] [options]
          --port N        port on 127.0.0.1 (default {port}; 0: any free port, printed on start)
          --silent        do not echo received frames
          --split N       cut each write into N pieces
          --merge N       hold frames until N are pending, then write them at once
          --refuse        start without listening (type "accept" to listen)
        commands on standard input: close, reset, stall, resume, refuse, accept, malformed, quit
        """;

    const string LogServiceUsage = $"""
        usage: {RunCommand} logservice [--port N] [--records FILE] [--config FILE] [fault options]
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

    public const string Name = "Emberveil.DevServices";
    public const int FailedStatus = 1;

    public static int Main(string[] args)
    {
        var root = new RootCommand(Usage) { Content(), Frames("account", AccountServer.DefaultPort), Frames("gate", GateServer.DefaultPort), LogService(), Pay(), WebSocket() };
        try { return new ProgramCommandLine(Name, typeof(Program).Assembly, root).Run(args, Console.Out, Console.Error); }
        // a stand-in that cannot start says which and why; the command line itself was fine
        catch (Exception e) when (e is StandInPortTaken or StandInSetUpFailed)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return FailedStatus;
        }
    }

    static Option<int?> Port() => Value<int?>("--port", "a port number (0 to 65535)",
        v => int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n <= 65535 ? n : null);

    static Command Content()
    {
        var root = Text("--root", "a folder");
        var port = Port();
        var faultPath = Text("--fault-path", "a text");
        var stallAfter = Long("--stall-after", "a number");
        var dropAfter = Long("--drop-after", "a number");
        var corruptZip = Flag("--corrupt-zip");
        var noContentLength = Flag("--no-content-length");
        var apiError = Int("--api-error", "a number");
        var apiMessage = Text("--api-msg", "a text");
        var command = new Command("content", ContentUsage) { root, port, faultPath, stallAfter, dropAfter, corruptZip, noContentLength, apiError, apiMessage };
        command.SetAction(result =>
        {
            var folder = result.Required(root);
            if (!Directory.Exists(folder)) throw new CommandLineMisuse("no such folder: " + folder);
            using var service = new ContentService
            {
                FaultPathFilter = result.GetValue(faultPath),
                DropAfterBytes = result.GetValue(dropAfter) ?? -1,
                CorruptArchives = result.GetValue(corruptZip),
                OmitContentLength = result.GetValue(noContentLength),
                ApiErrorCode = result.GetValue(apiError) ?? 0,
                ApiErrorMessage = result.GetValue(apiMessage) ?? "",
            };
            if (result.GetValue(stallAfter) is >= 0 and var stall) service.Stall(stall);
            service.TransferHeld += (path, sent) => Console.WriteLine($"held {path} after {sent} bytes");
            var listening = service.Start(folder, result.GetValue(port) ?? ContentService.DefaultPort);
            Console.WriteLine($"content service on http://127.0.0.1:{listening}/ serving {service.Root}");
            RunCommands(cmd =>
            {
                if (cmd == "release") service.ReleaseStall();
                else return false;
                return true;
            });
            return 0;
        });
        return command;
    }

    static Command Pay()
    {
        var port = Port();
        var config = Text("--config", "a file");
        var status = Int("--status", "a number");
        var stall = Flag("--stall");
        var drop = Flag("--drop");
        var command = new Command("pay", PayUsage) { port, config, status, stall, drop };
        command.SetAction(result =>
        {
            var file = result.GetValue(config);
            if (file != null && !File.Exists(file)) throw new CommandLineMisuse("no such file: " + file);
            var (projectCode, signKey) = PaySettings.Read(file);
            if (signKey.Length == 0) throw new StandInSetUpFailed("no signing key: set LocalPaySignKey in --config FILE or EMBERVEIL_LocalPaySignKey");
            using var service = new PayService(projectCode, signKey) { Status = result.GetValue(status) ?? 0, Stall = result.GetValue(stall), Drop = result.GetValue(drop) };
            service.Said += Console.WriteLine;
            service.Start(result.GetValue(port) ?? PayService.DefaultPort);
            Console.WriteLine($"pay service on {service.Url} for project {projectCode}");
            RunCommands(cmd =>
            {
                if (cmd == "release") service.Release();
                else return false;
                return true;
            });
            return 0;
        });
        return command;
    }

    static Command Frames(string kind, int defaultPort)
    {
        var port = Port();
        var silent = Flag("--silent");
        var split = Int("--split", "a number");
        var merge = Int("--merge", "a number");
        var refuse = Flag("--refuse");
        var command = new Command(kind, FrameUsage(kind, defaultPort)) { port, silent, split, merge, refuse };
        command.SetAction(result =>
        {
            using FrameServer server = kind == "account" ? new AccountServer() : new GateServer();
            server.SplitParts = result.GetValue(split) ?? 1;
            server.MergeCount = result.GetValue(merge) ?? 1;
            if (result.GetValue(silent)) server.Responder = _ => null;
            var listening = server.Start(result.GetValue(port) ?? defaultPort);
            if (result.GetValue(refuse)) server.Refuse();
            Console.WriteLine($"{kind} server on 127.0.0.1:{listening}");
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
        });
        return command;
    }

    static Command WebSocket()
    {
        var port = Port();
        var refuse = Int("--refuse", "a number");
        var reason = Text("--reason", "a text");
        var silent = Flag("--silent");
        var dropEvery = Double("--drop-every", "a number");
        var command = new Command("websocket", WebSocketUsage) { port, refuse, reason, silent, dropEvery };
        command.SetAction(result =>
        {
            // Absent, zero and negative values all end as a null DropEvery below, meaning no
            // timer; 2.5 becomes two and a half seconds.
            double every = result.GetValue(dropEvery) ?? 0;
            using var server = new WebSocketStandIn
            {
                RefuseStatus = result.GetValue(refuse) ?? 0,
                RefuseReason = result.GetValue(reason) ?? "Forbidden",
                SilentHandshake = result.GetValue(silent),
                DropEvery = every > 0 ? TimeSpan.FromSeconds(every) : null,
                RecordTranscript = false,
            };
            var listening = server.Start(result.GetValue(port) ?? WebSocketStandIn.DefaultPort);
            Console.WriteLine($"websocket stand-in on ws://127.0.0.1:{listening}/");
            RunCommands(cmd =>
            {
                // Drops the present connections once, independently of any --drop-every interval.
                if (cmd == "drop") server.DropAll();
                else return false;
                return true;
            });
            return 0;
        });
        return command;
    }

    static Command LogService()
    {
        var port = Port();
        var records = Text("--records", "a file");
        var config = Text("--config", "a file");
        var fail = Int("--fail", "a number");
        var quota = Flag("--quota");
        var reject = Text("--reject", "an error code");
        var stall = Flag("--stall");
        var drop = Flag("--drop");
        var ipFault = Value<IpFault?>("--ip-fault", "nojson, nodata, 500 or stall", text => ParseIpFault(text));
        var command = new Command("logservice", LogServiceUsage) { port, records, config, fail, quota, reject, stall, drop, ipFault };
        command.SetAction(result =>
        {
            var (id, secret) = LogServiceKeys.Read(result.GetValue(config));
            using var service = new LogService
            {
                AccessKeyId = id,
                AccessKeySecret = secret,
                RecordsFile = result.GetValue(records),
                Quota = result.GetValue(quota),
                RejectCode = result.GetValue(reject),
                Drop = result.GetValue(drop),
                IpFault = result.GetValue(ipFault) ?? IpFault.None,
            };
            service.FailNext(result.GetValue(fail) ?? 0);
            if (result.GetValue(stall)) service.Stall();
            var listening = service.Start(result.GetValue(port) ?? Emberveil.DevServices.LogService.DefaultPort);
            Console.WriteLine($"log service on http://127.0.0.1:{listening}/ project {service.Project}, log store {service.LogStore}");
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
                    case "ip-fault" when ParseIpFault(arg) is { } kind: service.IpFault = kind; break;
                    default: return false;
                }
                return true;
            });
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Null means an unknown word and is distinct from None, which means no fault. Matching is
    /// case-sensitive, so "NoJson" yields null.
    /// </summary>
    static IpFault? ParseIpFault(string kind) => kind switch
    {
        "" or "none" => IpFault.None,
        "nojson" => IpFault.NoJson,
        "nodata" => IpFault.NoData,
        "500" => IpFault.Status500,
        "stall" => IpFault.Stall,
        _ => null,
    };

    /// <summary>Reads commands until "quit" or Ctrl+C; at end of input the service keeps running.</summary>
    static void RunCommands(Func<string, bool> handle)
    {
        using var quit = new ManualResetEventSlim();
        // Cancelling the key press stops the runtime from ending the process at once, so the
        // caller gets to return and dispose its service.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
        // Console.ReadLine cannot be woken by the quit event. It therefore runs on a background
        // thread, which does not keep the process alive after Ctrl+C.
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.ReadLine()) != null)
            {
                var cmd = line.Trim();
                if (cmd.Length == 0) continue;
                // Handled before the callback, so no service needs a "quit" case of its own.
                if (cmd == "quit") { quit.Set(); return; }
                // The callback runs on this reader thread, one command at a time, and its result
                // only decides which reply is printed.
                Console.WriteLine(handle(cmd) ? "ok " + cmd : "unknown command: " + cmd);
            }
            // End of input (started in the background): keep serving until interrupted.
        }) { IsBackground = true };
        reader.Start();
        quit.Wait();
    }
}
