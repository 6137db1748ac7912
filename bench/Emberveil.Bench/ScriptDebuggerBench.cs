using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// `bench script-debugger [--frames N] [--rounds R]`: what the script debugger costs a frame of the sample game on
/// the island chart (headless, manual clock), against the same frames without it, in alternating rounds of one run:
/// the debugger listening with no client, and a client attached with breakpoints that are never hit. Target: the
/// attached frames cost at most 10 % more than the anchor. Fails loudly when the client cannot attach.
/// </summary>
public sealed class ScriptDebuggerBench : IBenchCommand
{
    const double Target = 1.10;

    public string Name => "script-debugger";
    public string Description => "sample game frames with the script debugger detached and attached without hits, against none (target <= 1.10)";

    public int Run(string[] args)
    {
        int frames = BenchOptions.Int(args, "--frames", 600);
        int rounds = BenchOptions.Int(args, "--rounds", 5);
        EngineLog.WriteToConsole = false;
        using var game = new SampleGameBenchSupport(new HeadlessBackend(), new ManualClock(1 / 60.0));
        GameClock.TargetFrameRate = 0;
        SampleGameBenchSupport.Click("btn_start");
        SampleGameBenchSupport.Sail(KeyCode.UpArrow, 120);

        var none = new List<double>();
        var listening = new List<double>();
        var attached = new List<double>();
        string game_lua = Path.Combine(PlayerBenchSupport.ContentRoot(), "Assets", "Emberveil", "Lua", "Logic", "Game.lua");
        for (int round = 0; round < rounds; round++)
        {
            Sail(frames, none);
            using var host = ScriptDebugHost.Start(0, wait: false, editor: true) ?? throw new InvalidOperationException("the debugger did not open");
            Sail(frames, listening);
            using var client = Attach(host.Port, game_lua);
            Sail(frames, attached);
        }
        double anchor = Median(none);
        Report("without the debugger", none, anchor);
        Report("listening, no client", listening, anchor);
        Report("attached, no hits", attached, anchor);
        bool ok = Median(attached) / anchor <= Target && Median(listening) / anchor <= Target;
        Console.WriteLine(ok ? "script-debugger: within target" : "script-debugger: OVER TARGET");
        return ok ? 0 : 1;
    }

    static void Sail(int frames, List<double> into)
    {
        SampleGameBenchSupport.Sail(KeyCode.RightArrow, frames / 2, into.Add);
        SampleGameBenchSupport.Sail(KeyCode.LeftArrow, frames / 2, into.Add);
    }

    // a client as an editor attaches: initialize, breakpoints in the game's main module on lines no frame runs, done
    static TcpClient Attach(int port, string file)
    {
        var client = new TcpClient("127.0.0.1", port);
        var stream = client.GetStream();
        int seq = 0;
        void Send(string command, string arguments)
        {
            var body = Encoding.UTF8.GetBytes($$"""{"seq":{{++seq}},"type":"request","command":"{{command}}","arguments":{{arguments}}}""");
            stream.Write(Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n"));
            stream.Write(body);
        }
        var received = new StringBuilder();
        bool Until(string text)
        {
            var buffer = new byte[65536];
            for (int i = 0; i < 600 && !received.ToString().Contains(text); i++)
            {
                Engine.Step();
                while (client.Available > 0) received.Append(Encoding.UTF8.GetString(buffer, 0, stream.Read(buffer)));
                Thread.Sleep(1);
            }
            return received.ToString().Contains(text);
        }
        Send("initialize", """{"adapterID":"emberveil"}""");
        if (!Until("\"event\":\"initialized\"")) throw new InvalidOperationException("the debugger did not answer initialize: " + received);
        Send("setBreakpoints", $$"""{"source":{"path":{{System.Text.Json.JsonSerializer.Serialize(file)}}},"breakpoints":[{"line":3},{"line":40}]}""");
        Send("configurationDone", "{}");
        if (!Until("\"command\":\"configurationDone\"") || !received.ToString().Contains("\"verified\":true"))
            throw new InvalidOperationException("the breakpoints were not set: " + received);
        return client;
    }

    static double Median(List<double> samples)
    {
        var sorted = samples.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    static void Report(string label, List<double> samples, double anchor)
    {
        double median = Median(samples), mean = samples.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"script-debugger {label,-22} median {median,8:F1} us  mean {mean,8:F1} us  ratio to anchor {median / anchor:F3}"));
    }
}
