/*
 * Stresses the delivery of SDK messages from several threads to scripts and checks the outcome by
 * counting. Each sender thread draws valid or malformed envelopes from its own seeded generator
 * and records what they should cause, while the main thread steps the engine until the senders
 * have ended and the queue is empty. Two hooks observe the other end: the log handler counts error
 * lines, and the ScriptCallbacks handler checks each call's number against the next one due for
 * its thread. Run then compares observed with expected totals.
 */
using System.Diagnostics;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench sdk-soak [--envelopes N] [--seed S]`: four threads send random envelopes, valid and malformed, to
/// "SDKManager" through the engine's message facility while the frame loop runs. Each valid one (a payment answer
/// numbered by thread and sequence) must give exactly one script call, in send order per thread; each malformed one
/// exactly its log lines; no exception may escape. Exit status 0 only when all of that holds.
/// </summary>
public sealed class SdkSoakBench : IBenchCommand
{
    const int Threads = 4;

    public string Name => "sdk-soak";
    public string Description => "random SDK envelopes from four threads during play: one script call per valid one, in order";
    public IReadOnlyList<string> Options => ["--envelopes", "--seed"];

    // malformed texts and the error lines each gives
    static readonly (string Text, int Errors)[] Malformed =
    {
        ("", 1),
        ("not json", 2),
        ("{\"messageType\":10030,\"messageObj\":\"{\\\"code\\\":", 2),
        (SDKJson.Envelope(10030, "{\"code\":"), 1),
        ("{\"messageType\":10030,\"messageObj\":", 2),
        ("{\"messageType\":\"10030\",\"messageObj\":\"{}\"}", 2),
        ("{\"messageType\":10030,\"messageObj\":{\"code\":1}}", 2),
        ("{\"messageType\":10030,\"messageObj\":\"{\\\"code\\\":\\\"one\\\"}\"}", 1),
        ("{\"messageType\":10050,\"messageObj\":\"{}\"}", 1),
    };

    public int Run(string[] args)
    {
        int total = BenchOptions.Int(args, "--envelopes", 100_000);
        int seed = BenchOptions.Int(args, "--seed", 12345);
        EngineLog.WriteToConsole = false;
        Emberveil.Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        // Read only for the getter's effect; the value is dropped, and the senders address the
        // manager by name.
        _ = SDKManager.Instance;

        long errors = 0, escaped = 0;
        EngineLog.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Error) return;
            // Known error lines are recognised by their text, so rewording one of these messages
            // moves it to the escaped count and fails the run.
            if (text.StartsWith("ConvertJsonToObject", StringComparison.Ordinal) || text.StartsWith("Game ReceiveMessageFromSDK", StringComparison.Ordinal)
                || text.EndsWith("without code, dropped", StringComparison.Ordinal)) Interlocked.Increment(ref errors);
            else Interlocked.Increment(ref escaped);
        };
        var next = new int[Threads];
        long valid = 0, wrong = 0;
        // These counters are incremented without a lock, so the handler relies on script calls
        // being raised on one thread.
        ScriptCallbacks.Calling += (name, a) =>
        {
            if (name != "VantorCNPayAck" || a[1] is not string msg || !int.TryParse(msg, out int thread) || thread < 0 || thread >= Threads) { wrong++; return; }
            // After a mismatch the expected number restarts from the one received. If 7 is due and
            // 9 arrives, wrong rises by one and 10 is due next, so a single gap is not counted
            // again for every later call.
            if ((int)a[0]! != next[thread]) wrong++;
            next[thread] = (int)a[0]! + 1;
            valid++;
        };

        // Each sender writes only its own slot, and the sums are taken after all senders have
        // ended, so no lock is needed.
        var expectedValid = new long[Threads];
        var expectedErrors = new long[Threads];
        var senders = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // A separate generator per thread makes each thread's sequence repeatable for a given
            // seed, however the threads interleave.
            var random = new Random(seed + t);
            int seq = 0;
            for (int i = 0; i < total / Threads; i++)
            {
                string text;
                // Two draws in three are valid. Only these advance seq, so the codes of a thread
                // run 0, 1, 2 without gaps even with malformed texts in between.
                if (random.Next(3) > 0) text = SDKJson.Envelope(10030, "{\"code\":" + seq++ + ",\"msg\":\"" + t + "\"}");
                else
                {
                    var (bad, count) = Malformed[random.Next(Malformed.Length)];
                    text = bad;
                    expectedErrors[t] += count;
                }
                SceneMessenger.SendMessage("SDKManager", "ReceiveMessageFromSDK", text);
                if ((i & 255) == 0) Thread.Yield();
            }
            expectedValid[t] = seq;
        })).ToArray();

        var clock = Stopwatch.StartNew();
        foreach (var s in senders) s.Start();
        // Senders are tested before the queue: once none is alive nothing more can be sent, so an
        // empty queue then really is the end.
        while (senders.Any(s => s.IsAlive) || MainThreadQueue.Count > 0)
        {
            Emberveil.Engine.Engine.Step();
            if (clock.Elapsed.TotalMinutes > 5) { Console.WriteLine("sdk-soak: did not finish within 5 minutes"); return 1; }
        }
        // One further frame gives work put off to the next frame a chance to be counted.
        Emberveil.Engine.Engine.Step();
        Emberveil.Engine.Engine.Shutdown();

        long wantValid = expectedValid.Sum(), wantErrors = expectedErrors.Sum();
        Console.WriteLine($"sdk-soak: {total:N0} envelopes in {clock.Elapsed.TotalSeconds:F1} s; script calls {valid:N0} of {wantValid:N0}, "
            + $"out of order or unknown {wrong}, error lines {errors:N0} of {wantErrors:N0}, other errors {escaped}");
        // The totals alone would miss two swapped messages; wrong catches those.
        return valid == wantValid && wrong == 0 && errors == wantErrors && escaped == 0 ? 0 : 1;
    }
}
