/*
 * Runs a headless engine on a manual clock, records some of its frames with FrameProfiler and
 * checks both the recording and the JSON that TraceFile makes of it. The constructor boots the
 * engine with one busy component, Record brackets a number of steps between Start and Stop, and
 * Spans turns the written JSON back into records the assertions can compare. The engine and the
 * profiler are static state, so the constructor sets the engine up for each test and Dispose takes
 * both down again.
 */
using System.Text.Json;
using Xunit;

namespace Emberveil.Engine.Tests.Core;

/// <summary>A frame profile: the loop's phases as nested spans, written as trace-event JSON whole or not at all.</summary>
public sealed class FrameProfilerTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ev-profile-");
    /// <summary>
    /// The field initializer runs before the constructor body, so the capture is in place when the
    /// engine boots.
    /// </summary>
    readonly LogCapture _log = new();

    static readonly TraceName Probe = new("probe work", "test");

    sealed class Busy : Component
    {
        protected override void OnFrame()
        {
            long began = FrameProfiler.Begin();
            Thread.SpinWait(200);
            FrameProfiler.End(Probe, began);
        }
    }

    public FrameProfilerTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        // A fixed step of 0.02 s is shorter than the clock's 1/30 s, which leaves room for a fixed
        // step in a frame; the phase check needs at least one such span.
        GameClock.FixedDeltaTime = 0.02f;
        new SceneObject("busy").AddComponent<Busy>();
        Engine.Step();
    }

    public void Dispose()
    {
        // The profiler outlives this instance, so a recording left running by an exception in a
        // test is ended here.
        FrameProfiler.Stop();
        Engine.Shutdown();
        _log.Dispose();
        _dir.Delete(recursive: true);
    }

    static TraceRecording Record(int frames, int capacity = FrameProfiler.DefaultCapacity)
    {
        FrameProfiler.Start(capacity);
        for (int i = 0; i < frames; i++) Engine.Step();
        return FrameProfiler.Stop()!;
    }

    /// <summary>
    /// Event belongs to the JsonDocument it was read from, so a Span's Event may be read only until
    /// that document is disposed.
    /// </summary>
    sealed record Span(string Name, string Category, double Ts, double Dur, JsonElement Event);

    /// <summary>
    /// Only "X" events, which hold start and duration in one entry, become spans; GetProperty
    /// throws if one of them lacks a field read here.
    /// </summary>
    static List<Span> Spans(JsonDocument trace) =>
        trace.RootElement.GetProperty("traceEvents").EnumerateArray()
            .Where(e => e.GetProperty("ph").GetString() == "X")
            .Select(e => new Span(e.GetProperty("name").GetString()!, e.GetProperty("cat").GetString()!,
                e.GetProperty("ts").GetDouble(), e.GetProperty("dur").GetDouble(), e))
            .ToList();

    [Fact]
    public void Recorded_frames_are_written_as_complete_events_with_every_phase_inside_its_frame()
    {
        var path = Path.Combine(_dir.FullName, "frames.json");
        Assert.True(TraceFile.Write(Record(3), path));

        using var trace = JsonDocument.Parse(File.ReadAllText(path));
        var spans = Spans(trace);
        var frames = spans.Where(s => s.Name == "frame").ToList();
        // The constructor already stepped frame 1, so three recorded steps are numbered 2, 3 and
        // 4.
        Assert.Equal([2L, 3L, 4L], frames.Select(f => f.Event.GetProperty("args").GetProperty("frame").GetInt64()));
        var phases = new[] { FramePhases.Input, FramePhases.Start, FramePhases.FixedStep, FramePhases.Update, FramePhases.Tasks,
            FramePhases.LateUpdate, FramePhases.Render, FramePhases.EndOfFrame, FramePhases.Destroy };
        // Except leaves the phases that have no span, so a failure names the missing ones.
        Assert.Equal([], phases.Select(p => p.Name).Except(spans.Select(s => s.Name)).ToArray());
        // The file must already be in start order, as AssertNested walks the spans in sequence.
        Assert.Equal(spans.Select(s => s.Ts).Order(), spans.Select(s => s.Ts));
        foreach (var s in spans.Where(s => s.Name != "frame"))
        {
            Assert.True(s.Dur >= 0 && s.Event.GetProperty("pid").GetInt32() == 1 && s.Event.GetProperty("tid").GetInt32() == 1, s.Name);
            Assert.True(frames.Any(f => Within(s, f)), s.Name + " lies outside every frame");
        }
        var probe = spans.Where(s => s.Name == Probe.Name).ToList();
        Assert.Equal(3, probe.Count);
        Assert.All(probe, p => Assert.Contains(spans, u => u.Name == FramePhases.Update.Name && Within(p, u)));
        AssertNested(spans.Select(s => (s.Name, s.Ts, s.Dur)));
        Assert.Equal("0", trace.RootElement.GetProperty("otherData").GetProperty("droppedSpans").GetString());
    }

    // the file's times are rounded to the nanosecond; only the last digits of a double may differ
    static bool Within(Span inner, Span outer) => inner.Ts >= outer.Ts - 1e-6 && inner.Ts + inner.Dur <= outer.Ts + outer.Dur + 1e-6;

    /// <summary>
    /// Reads the spans in file order as a trace viewer does, a stack of the spans still open: each must end
    /// within the one it starts in, or the viewer sees unbalanced nesting.
    /// </summary>
    static void AssertNested(IEnumerable<(string Name, double Ts, double Dur)> spans)
    {
        // For example, with a frame over 0 to 10 and a phase over 2 to 6 open, a span starting at
        // 6 pops the phase and is then held against the frame's end at 10. Of two spans with the
        // same start, the longer must come first.
        var open = new Stack<(string Name, double End)>();
        foreach (var (name, ts, dur) in spans)
        {
            while (open.Count > 0 && open.Peek().End <= ts + 1e-6) open.Pop();
            if (open.Count > 0) Assert.True(ts + dur <= open.Peek().End + 1e-6, name + " at " + ts + " outlasts " + open.Peek().Name);
            open.Push((name, ts + dur));
        }
    }

    [Fact]
    public void A_recording_keeps_its_first_spans_up_to_the_cap_and_counts_the_rest()
    {
        var recording = Record(5, capacity: 10);

        Assert.Equal(10, recording.Count);
        Assert.True(recording.Dropped > 20, "five frames make more than thirty spans");
        // Many spans are dropped, yet the warning about the full recording may appear only once.
        Assert.Single(_log.Warnings, w => w.Contains("frame profile full at 10 spans", StringComparison.Ordinal));
        var path = Path.Combine(_dir.FullName, "capped.json");
        Assert.True(TraceFile.Write(recording, path));
        using var trace = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(10, Spans(trace).Count);
        Assert.Equal(recording.Dropped.ToString(System.Globalization.CultureInfo.InvariantCulture),
            trace.RootElement.GetProperty("otherData").GetProperty("droppedSpans").GetString());
    }

    [Theory]
    [InlineData("under a file")]
    [InlineData("onto a folder")]
    public void A_trace_that_cannot_be_written_leaves_no_file_and_throws_nothing(string where)
    {
        var blocker = Path.Combine(_dir.FullName, "blocker");
        string path;
        if (where == "under a file")
        {
            File.WriteAllText(blocker, "a file, not a folder");
            path = Path.Combine(blocker, "trace.json");
        }
        else
        {
            // The inner folder makes the target non-empty and shows afterwards that the failed
            // write left its contents alone.
            Directory.CreateDirectory(Path.Combine(blocker, "kept"));
            path = blocker;
        }

        Assert.False(TraceFile.Write(Record(2), path));

        Assert.False(File.Exists(AtomicFile.TemporaryPath(path)));
        Assert.True(where == "under a file" ? File.ReadAllText(blocker) == "a file, not a folder" : Directory.Exists(Path.Combine(blocker, "kept")));
        Assert.Single(_log.Errors, e => e.StartsWith("frame profile not written: " + path, StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_recorded_while_stopped_nor_from_another_thread()
    {
        Assert.Equal(0, FrameProfiler.Begin());

        FrameProfiler.Start();
        // This stamp is taken during the first recording but ended once after Stop and once in the
        // second recording; neither End may add a span.
        long openedBefore = FrameProfiler.Begin();
        var other = new Thread(() => FrameProfiler.End(Probe, FrameProfiler.Begin()));
        other.Start();
        // Joining before Stop guarantees that the other thread made its calls while the recording
        // was running.
        other.Join();
        var recording = FrameProfiler.Stop()!;
        FrameProfiler.End(Probe, openedBefore);
        FrameProfiler.Start();
        FrameProfiler.End(Probe, openedBefore);
        var next = FrameProfiler.Stop()!;

        Assert.Equal(0, recording.Count);
        Assert.Equal(0, next.Count);
    }
}
