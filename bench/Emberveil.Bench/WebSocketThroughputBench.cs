using System.Diagnostics;
using System.Globalization;
using Emberveil.DevServices;

namespace Emberveil.Bench;

/// <summary>
/// `bench ws-throughput`: echo round trips through the WebSocket manager into a script callback, 64-byte messages
/// per second and 1 MiB messages as MiB/s, side by side with the Node "ws" client (tests/ws-peer) against the same
/// stand-in in the same run, at most 64 messages unanswered either way. Targets: small messages at least as fast
/// as the Node client, 1 MiB ones at least 0.8x.
/// The host's figure includes one frame of delivery per batch: the frame loop runs as fast as it can here. The two
/// run in alternating rounds (which goes first alternates too), so changes of load on the machine fall on both;
/// medians of the rounds. A run that does not finish, or a Node client that cannot run, fails the bench.
/// </summary>
public sealed class WebSocketThroughputBench : IBenchCommand
{
    const int Window = 64;
    const int Rounds = 6;

    public string Name => "ws-throughput";
    public string Description => "WebSocket echo throughput into a script callback against the Node ws client";

    public int Run(string[] args)
    {
        using var standIn = new WebSocketStandIn { RecordTranscript = false };
        standIn.Start();
        string url = $"ws://127.0.0.1:{standIn.Port}/";
        bool allMet = true;
        try
        {
            foreach (var (size, count, unit, target) in new[] { (64, 50_000, "msg/s", 1.0), (1024 * 1024, 200, "MiB/s", 0.8) })
            {
                double Rate(double seconds) => unit == "msg/s" ? count / seconds : count * (double)size / 1048576 / seconds;
                var hosts = new List<double>();
                var nodes = new List<double>();
                for (int round = 0; round < Rounds; round++)
                {
                    if (round % 2 == 0) { hosts.Add(Host(url, count, size)); nodes.Add(Node(url, count, size)); }
                    else { nodes.Add(Node(url, count, size)); hosts.Add(Host(url, count, size)); }
                    Console.WriteLine($"  {size} B round {round + 1}: host {Rate(hosts[^1]):F0} {unit}, Node ws {Rate(nodes[^1]):F0} {unit}");
                }
                double host = UpdateBenchSupport.Median(hosts), node = UpdateBenchSupport.Median(nodes);
                double ratio = node / host;
                bool met = ratio >= target;
                allMet &= met;
                Console.WriteLine($"ws-throughput {size} B x {count}, median of {Rounds}: host {Rate(host):F0} {unit}, Node ws {Rate(node):F0} {unit}, ratio {ratio:F2} (target {target:F1}) {(met ? "met" : "MISSED")}");
            }
        }
        catch (BenchFailure e)
        {
            Console.WriteLine("ws-throughput: FAILED, " + e.Message);
            return 1;
        }
        return allMet ? 0 : 1;
    }

    sealed class BenchFailure(string message) : Exception(message);

    static double Host(string url, int count, int size)
    {
        string text = new('x', size);
        bool open = false;
        int received = 0;
        var ws = new WebSocketBenchSupport(() => open = true, _ => received++, () => open = false, _ => { });
        ws.Open(url);
        if (!WebSocketBenchSupport.Pump(() => open, 10_000)) throw new BenchFailure("the host's WebSocket did not connect to " + url);
        int sent = 0;
        var clock = Stopwatch.StartNew();
        while (received < count && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            while (sent < count && sent - received < Window) { WebSocketBenchSupport.Ws.SendCmd(text); sent++; }
            Emberveil.Engine.Engine.Step();
        }
        double seconds = clock.Elapsed.TotalSeconds;
        WebSocketBenchSupport.Ws.Close();
        Emberveil.Engine.Engine.Shutdown();
        if (received < count) throw new BenchFailure($"the host got {received} of {count} echoes of {size} B in two minutes");
        return seconds;
    }

    static double Node(string url, int count, int size)
    {
        string folder = Path.Combine(Checkout(), "tests", "ws-peer");
        var start = new ProcessStartInfo("node") { WorkingDirectory = folder, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "throughput.js", url, count.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture), Window.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        start.RedirectStandardError = true;
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new BenchFailure("node cannot be started: " + e.Message); }
        using (process)
        {
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("elapsed_ms "))
                ?? throw new BenchFailure($"the Node client in {folder} exited with {process.ExitCode} without a time (is `npm ci` done there?): {output}{error.Result}");
            return double.Parse(line["elapsed_ms ".Length..], CultureInfo.InvariantCulture) / 1000;
        }
    }

    static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Emberveil.sln"))) return dir.FullName;
        throw new BenchFailure("the checkout (Emberveil.sln) was not found above " + AppContext.BaseDirectory);
    }
}
