using System.Diagnostics;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench datacenter [--events N]`: the main thread's cost of `LogEvent` with its outbox write, and uploads per second
/// to the log service stand-in. `bench datacenter-soak [--seconds S] [--rate R] [--fault-rate F] [--seed S]`: events at
/// R per second for S seconds while F of the uploads meet a random fault (500, dropped connection, quota); passes
/// when every event arrived, in order, and the outbox stayed within its bounds. Exit status 0 only then.
/// </summary>
public sealed class DataCenterBench : IBenchCommand
{
    const string KeyId = "benchAccessKeyId00000000";
    const string KeySecret = "benchAccessKeySecret0000000000";

    public string Name => "datacenter";
    public string Description => "LogEvent with its outbox write on the main thread, and uploads per second to the stand-in";
    public IReadOnlyList<string> Options => ["--events"];

    // the outbox holds 1,000 records: more queued while the stand-in holds its answers would shed the oldest
    public int Run(string[] args) => Measure(Math.Min(BenchOptions.Int(args, "--events", 1000), DataCenterOutbox.MaxRecords));

    static int Measure(int events)
    {
        using var bed = new Bed(new DataCenterTiming { GateWaitMs = 0, FirstBackoff = TimeSpan.FromMilliseconds(20) });
        bed.Service.Stall();
        var pairs = new Dictionary<string, string> { ["account"] = "player1", ["serverId"] = "00012", ["level"] = "3" };
        for (int i = 0; i < 200; i++) OrrinDataCenter.Instance.LogEvent("warmup", pairs);
        bed.Service.Release();
        bed.WaitFor(200, TimeSpan.FromSeconds(60));
        bed.Service.Stall();
        // the held first upload of the measured ones has left the outbox's count
        events--;
        var times = new double[events];
        for (int i = 0; i < events; i++)
        {
            long start = Stopwatch.GetTimestamp();
            OrrinDataCenter.Instance.LogEvent("levelUp", pairs);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        var clock = Stopwatch.StartNew();
        bed.Service.Release();
        bool drained = bed.WaitFor(200 + events, TimeSpan.FromSeconds(120));
        double seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"LogEvent with outbox write: median {times[events / 2]:0.000} ms, p99 {times[events * 99 / 100]:0.000} ms (target: median under 0.2 ms)");
        Console.WriteLine($"uploads: {events} in {seconds:0.00} s, {events / seconds:0} per second, one request each{(drained ? "" : " (NOT all arrived)")}");
        return drained && times[events / 2] < 0.2 ? 0 : 1;
    }

    /// <summary>The stand-in, the settings pointing at it and an outbox of its own, on a headless engine.</summary>
    internal sealed class Bed : IDisposable
    {
        public readonly LogService Service;
        readonly string _folder = Path.Combine(Path.GetTempPath(), "emberveil-dc-bench-" + Guid.NewGuid().ToString("N")[..8]);

        public Bed(DataCenterTiming timing)
        {
            EngineLog.WriteToConsole = false;
            Emberveil.Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
            Service = new LogService { AccessKeyId = KeyId, AccessKeySecret = KeySecret };
            Service.Start();
            AppConfig.FromValues(("LogServiceEndpoint", "127.0.0.1:" + Service.Port), ("LogServiceTls", "false"),
                ("DataCenterLinkHost", "http://127.0.0.1:" + Service.Port), ("accessKeyId", KeyId), ("accessKey", KeySecret)).Apply();
            OrrinDataCenter.OutboxFolder = _folder;
            OrrinDataCenter.Timing = timing;
            var parameters = new Dictionary<string, string?>();
            foreach (var key in DataCheck.COLS) parameters[key] = "";
            OrrinDataCenter.Instance.Init(parameters, new CNLogConfig(KeyId, KeySecret));
        }

        public bool WaitFor(int accepted, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (Service.Accepted.Count < accepted && DateTime.UtcNow < until) Thread.Sleep(5);
            return Service.Accepted.Count >= accepted;
        }

        public void Dispose()
        {
            OrrinDataCenter.Shutdown();
            OrrinDataCenter.OutboxFolder = null;
            OrrinDataCenter.Timing = DataCenterTiming.Product;
            Service.Dispose();
            Emberveil.Engine.Engine.Shutdown();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }
}
