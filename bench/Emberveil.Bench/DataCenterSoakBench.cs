using System.Diagnostics;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>Events at a steady rate while a share of the uploads fail at random: none lost, order kept, outbox in bounds.</summary>
public sealed class DataCenterSoakBench : IBenchCommand
{
    public string Name => "datacenter-soak";
    public string Description => "steady events with random upload faults: none lost, order kept, outbox within bounds";
    public IReadOnlyList<string> Options => ["--seconds", "--rate", "--fault-percent", "--seed"];

    public int Run(string[] args)
    {
        int seconds = BenchOptions.Int(args, "--seconds", 200);
        int rate = BenchOptions.Int(args, "--rate", 50);
        double faultRate = BenchOptions.Int(args, "--fault-percent", 10) / 100.0;
        int seed = BenchOptions.Int(args, "--seed", 7);
        // short pauses keep the soak at its rate; the product's grow from 1 s
        using var bed = new DataCenterBench.Bed(new DataCenterTiming
        {
            GateWaitMs = 0, FirstBackoff = TimeSpan.FromMilliseconds(20), MaxBackoff = TimeSpan.FromMilliseconds(200),
        });
        bed.Service.SeedRandomFaults(seed);
        bed.Service.RandomFaultRate = faultRate;
        int total = seconds * rate;
        int maxOutbox = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < total; i++)
        {
            OrrinDataCenter.Instance.LogEvent("soak", new Dictionary<string, string> { ["seq"] = i.ToString() });
            maxOutbox = Math.Max(maxOutbox, OrrinDataCenter.Outbox.Count);
            // Due times count from the start and not from the previous event, so delays do not add
            // up: at 50 per second event 0 ends its slot at 20 ms and event 49 at 1 s. A late loop
            // skips the sleep until it has caught up.
            var due = TimeSpan.FromSeconds((i + 1) / (double)rate);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        // Faults end before the wait, so the events still queued can get through within its limit.
        bed.Service.RandomFaultRate = 0;
        bool drained = bed.WaitFor(total, TimeSpan.FromSeconds(60));
        var seqs = bed.Service.Accepted.Select(g => int.Parse(g.Value("seq")!)).ToList();
        // Relies on Distinct keeping first arrivals in order: 0, 1, 1, 2 becomes 0, 1, 2, which
        // passes as complete and ordered with one duplicate. A repeat is therefore reported but
        // does not fail the soak.
        var firsts = seqs.Distinct().ToList();
        bool complete = firsts.Count == total;
        bool ordered = firsts.SequenceEqual(Enumerable.Range(0, total));
        int duplicates = seqs.Count - firsts.Count;
        bool bounded = maxOutbox <= DataCenterOutbox.MaxRecords && OrrinDataCenter.Outbox.Bytes <= DataCenterOutbox.MaxBytes;
        Console.WriteLine($"{total} events at {rate}/s over {clock.Elapsed.TotalSeconds:0} s, {faultRate:P0} of uploads faulted: "
            + $"{firsts.Count} arrived, in order: {ordered}, duplicates {duplicates} (lost answers), refusals {bed.Service.Refusals.Count}, "
            + $"dropped connections {bed.Service.PutLogsRequests - bed.Service.Accepted.Count - bed.Service.Refusals.Count}, outbox at most {maxOutbox}");
        return drained && complete && ordered && bounded ? 0 : 1;
    }
}
