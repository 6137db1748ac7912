using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// `bench profile-frame [--frames N] [--rounds R]` (under xvfb-run): what recording a frame profile adds to a frame
/// of the sample game, on the title menu and sailing the island. The added time is measured headless on the manual
/// clock, where it stands out clearly (the same frames recorded and unrecorded, in alternating rounds); the frame
/// it is judged against is the same scene played in its 1334 x 750 window, measured in the same run. Target: at
/// most 5 % of that frame. Also the cost of the profiler's brackets while nothing records.
/// </summary>
public sealed class FrameProfileBench : IBenchCommand
{
    const double Target = 0.05;

    public string Name => "profile-frame";
    public string Description => "the frame profiler's added time per frame of the sample game against the frame in its window (target < 5 %)";

    public int Run(string[] args)
    {
        int frames = BenchOptions.Int(args, "--frames", 600);
        int rounds = BenchOptions.Int(args, "--rounds", 8);
        EngineLog.WriteToConsole = false;
        if (!RaylibBackend.DisplayAvailable)
        {
            Console.WriteLine("profile-frame: SETUP BROKEN: no display for the window frames; run under xvfb-run");
            return 1;
        }
        var headless = Scenes(new HeadlessBackend(), new ManualClock(1 / 60.0), frames, rounds);
        var window = new RaylibBackend();
        window.Open("Emberveil", 1334, 750);
        var shown = Scenes(window, new RealClock(), Math.Max(60, frames / 4), 1, recorded: false);

        if (headless.Any(r => r.ScriptSpans == 0))
        {
            Console.WriteLine("profile-frame: SETUP BROKEN: the recordings hold no script spans; the sample game did not run");
            return 1;
        }
        double idle = IdleBracketNanoseconds();
        bool ok = true;
        string[] labels = ["title menu", "island, sailing"];
        for (int i = 0; i < labels.Length; i++)
        {
            var (r, w) = (headless[i], shown[i]);
            double added = r.OnMicroseconds - r.OffMicroseconds, share = added / w.OffMicroseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"profile-frame {labels[i],-16} headless off {r.OffMicroseconds,7:F1} us  recording {r.OnMicroseconds,7:F1} us  ratio {r.OnMicroseconds / r.OffMicroseconds:F3}  " +
                $"added {added,5:F2} us  ({r.SpansPerFrame:F1} spans a frame, {r.ScriptSpans / (double)r.RecordedFrames:F1} of them script calls)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"profile-frame {labels[i],-16} window frame {w.OffMicroseconds,7:F0} us  added / window frame {share * 100:F3} % (target {Target * 100:F0} %)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"profile-frame {labels[i],-16} not recording: {idle:F2} ns a bracket x {r.SpansPerFrame:F1} = {idle * r.SpansPerFrame / 1000:F4} us, " +
                $"{idle * r.SpansPerFrame / 1000 / r.OffMicroseconds * 100:F3} % of the headless frame"));
            ok &= share <= Target;
        }
        Console.WriteLine(ok ? "profile-frame: within target" : "profile-frame: OVER TARGET");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The title menu and the island scene on this backend, each compared recorded against unrecorded (or, not
    /// <paramref name="recorded"/>, unrecorded alone: in the window the renderer's spread hides a few microseconds).
    /// </summary>
    static Result[] Scenes(IDisplayBackend backend, IClock clock, int frames, int rounds, bool recorded = true)
    {
        using var game = new SampleGameBenchSupport(backend, clock);
        // the launch asks for 30 frames a second; measure what a frame costs, not the pacing
        GameClock.TargetFrameRate = 0;
        // warm both roads (the recording's names and buffers, the timed beat firing) before any round counts
        Compare(frames / 2, 2, _ => { }, recorded);
        var title = Compare(frames, rounds, _ => { }, recorded);
        SampleGameBenchSupport.Click("btn_start");
        var keys = new[] { KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow };
        KeyCode? held = null;
        void Hold(int round)
        {
            if (held is KeyCode previous) ScriptedInput.ReleaseKey(previous);
            held = keys[round % keys.Length];
            ScriptedInput.PressKey(held.Value);
        }
        Compare(frames / 2, 2, Hold, recorded);
        var island = Compare(frames, rounds, Hold, recorded);
        if (held is KeyCode last) ScriptedInput.ReleaseKey(last);
        return [title, island];
    }

    sealed record Result(double OffMicroseconds, double OnMicroseconds, double SpansPerFrame, long ScriptSpans, int RecordedFrames);

    /// <summary>
    /// Rounds of the same frames unrecorded and recorded, the order swapped each round so load hits both alike;
    /// each side's figure is the median of its rounds' mean frame.
    /// </summary>
    static Result Compare(int frames, int rounds, Action<int> beforeRound, bool recorded = true)
    {
        var off = new List<double>();
        var on = new List<double>();
        long spans = 0, scriptSpans = 0;
        for (int round = 0; round < rounds; round++)
        {
            beforeRound(round);
            bool recordFirst = round % 2 == 1;
            for (int half = 0; half < (recorded ? 2 : 1); half++)
            {
                bool record = recorded && (half == 0) == recordFirst;
                if (record) FrameProfiler.Start();
                double mean = MeanFrame(frames);
                if (!record) { off.Add(mean); continue; }
                on.Add(mean);
                var recording = FrameProfiler.Stop()!;
                spans += recording.Count;
                foreach (var e in recording.InStartOrder()) if (e.Name.Category == "lua") scriptSpans++;
            }
        }
        return new Result(Median(off), recorded ? Median(on) : double.NaN, spans / (double)(frames * rounds), scriptSpans, frames * rounds);
    }

    static double MeanFrame(int frames)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Engine.Step();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    static readonly TraceName Idle = new("idle", "bench");

    /// <summary>Nanoseconds of a Begin and End pair while nothing records, the best of a few runs of ten million.</summary>
    static double IdleBracketNanoseconds()
    {
        const int Pairs = 10_000_000;
        double best = double.MaxValue;
        for (int run = 0; run < 5; run++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Pairs; i++) FrameProfiler.End(Idle, FrameProfiler.Begin());
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalNanoseconds / Pairs);
        }
        return best;
    }
}
