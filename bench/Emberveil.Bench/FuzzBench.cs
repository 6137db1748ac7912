using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Fuzzing;
using Emberveil.Player;

namespace Emberveil.Bench;

/// <summary>
/// `bench fuzz`: the tests' seeded fuzz targets (the update's text parsers, the patch checks, UI package descriptions and string
/// tables, the pattern matcher against the Lua library's own, and a game server connection's receive path with its
/// backpressure) at full length: a million inputs per parser, each parser also bounded in time, with every crash (an
/// exception out of a parser or a record that reads back otherwise) and every hang (one input running past the
/// hang limit) reported. Target: none of either; the exit status is 1 otherwise.
/// </summary>
public sealed class FuzzBench : IBenchCommand
{
    const int ShownPerTarget = 3;

    public string Name => "fuzz";
    public string Description => "a million mutated inputs per parser (--inputs N, --seconds S each, --hang-ms MS), crashes and hangs";
    public IReadOnlyList<string> Options => ["--inputs", "--seconds", "--hang-ms", "--seed"];

    public int Run(string[] args)
    {
        int inputs = BenchOptions.Int(args, "--inputs", 1_000_000);
        int seconds = BenchOptions.Int(args, "--seconds", 300);
        int hangMs = BenchOptions.Int(args, "--hang-ms", 2000);
        int seed = BenchOptions.Int(args, "--seed", 20261224);
        string ui = Path.Combine(ProjectFolder.Find(null), "Assets", "Emberveil", "UI");

        // the parsers warn about every bad input: millions of lines nobody reads
        EngineLog.WriteToConsole = false;
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        using var uiFuzz = new UiPackageFuzz(ui);
        using var patternFuzz = new PatternFuzz();
        using var patchFuzz = new PatchCheckFuzz(Path.Combine(Path.GetTempPath(), "emberveil-fuzz-" + Guid.NewGuid().ToString("N")));
        int crashes = 0, hangs = 0;
        try
        {
            foreach (var target in UpdateParserFuzz.Targets.Concat(patchFuzz.Targets).Concat(uiFuzz.Targets).Concat(patternFuzz.Targets).Concat(BackpressureFuzz.Targets))
            {
                var run = new TargetRun(target, inputs, seed, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(hangMs));
                run.Execute();
                crashes += run.Crashes;
                hangs += run.Hung ? 1 : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fuzz {target.Name}: {run.Done} inputs in {run.Elapsed.TotalSeconds:F1} s{(run.Done < inputs && !run.Hung ? " (time limit)" : "")}, {run.Crashes} crashes, {(run.Hung ? 1 : 0)} hangs"));
                foreach (string shown in run.Shown) Console.WriteLine("  " + shown);
                // a hung parser still runs on its abandoned thread and holds shared state: nothing after it is trustworthy
                if (run.Hung) break;
            }
        }
        finally
        {
            Engine.Engine.Shutdown();
            EngineLog.WriteToConsole = true;
        }
        Console.WriteLine($"fuzz: {crashes} crashes, {hangs} hangs (target: none)");
        return crashes == 0 && hangs == 0 ? 0 : 1;
    }

    /// <summary>One target's inputs on a worker thread, watched for the time limit and for one input hanging.</summary>
    sealed class TargetRun(FuzzTarget target, int inputs, int seed, TimeSpan limit, TimeSpan hangLimit)
    {
        long _inputStart;
        volatile bool _stop;
        volatile string? _current;
        int _done;

        public int Done => Volatile.Read(ref _done);
        public int Crashes { get; private set; }
        public bool Hung { get; private set; }
        public TimeSpan Elapsed { get; private set; }
        public List<string> Shown { get; } = new();

        public void Execute()
        {
            var watch = Stopwatch.StartNew();
            var worker = new Thread(Work) { IsBackground = true, Name = "fuzz " + target.Name };
            Volatile.Write(ref _inputStart, Stopwatch.GetTimestamp());
            worker.Start();
            while (!worker.Join(100))
            {
                if (Stopwatch.GetElapsedTime(Volatile.Read(ref _inputStart)) > hangLimit)
                {
                    Hung = true;
                    Shown.Add("hang: one input ran past " + hangLimit.TotalMilliseconds + " ms: " + Excerpt(_current));
                    break;
                }
                if (watch.Elapsed > limit) _stop = true;
            }
            _stop = true;
            Elapsed = watch.Elapsed;
        }

        void Work()
        {
            var random = new Random(seed);
            for (int i = 0; i < inputs && !_stop; i++)
            {
                string input = target.NextInput(random, i);
                _current = input;
                Volatile.Write(ref _inputStart, Stopwatch.GetTimestamp());
                try { target.Check(input); }
                catch (Exception e)
                {
                    lock (Shown)
                    {
                        Crashes++;
                        if (Shown.Count < ShownPerTarget) Shown.Add("crash at input " + i + ": " + e.GetType().Name + ": " + e.Message + " in " + Excerpt(input));
                    }
                }
                Interlocked.Increment(ref _done);
            }
        }

        static string Excerpt(string? input) =>
            input == null ? "(none)" : System.Text.Json.JsonSerializer.Serialize(input.Length > 200 ? input[..200] + "..." : input, ExcerptJson);

        // the excerpt as a JSON string: control characters and half characters visible, quotes as quotes
        static readonly System.Text.Json.JsonSerializerOptions ExcerptJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    }
}
