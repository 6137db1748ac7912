using System.Diagnostics;

namespace Emberveil.Engine;

/// <summary>
/// Records how long the frame's phases and the calls into the scripts take, as spans for a trace file
/// (<see cref="TraceFile"/>). One recording at a time, on the thread that started it; spans from any other
/// thread are not recorded. Callers bracket their work with <see cref="Begin"/> and <see cref="End"/>: while
/// nothing records, Begin answers 0 and End returns at once, so the brackets stay in the hot paths for good.
/// </summary>
public static class FrameProfiler
{
    /// <summary>
    /// The spans one recording keeps by default: about 32 MB, some minutes of the sample game at 60 frames a
    /// second; later spans are counted as dropped.
    /// </summary>
    public const int DefaultCapacity = 1_000_000;

    static bool _recording;
    static int _thread;
    static int _depth;
    static TraceRecording? _current;

    public static bool IsRecording => _recording;

    /// <summary>Starts a fresh recording on this thread; one already running is dropped.</summary>
    public static void Start(int capacity = DefaultCapacity)
    {
        _current = new TraceRecording(capacity, Stopwatch.GetTimestamp());
        _thread = Environment.CurrentManagedThreadId;
        _depth = 0;
        _recording = true;
    }

    /// <summary>Ends the recording and answers it; null when none was running.</summary>
    public static TraceRecording? Stop()
    {
        var done = _current;
        _recording = false;
        _current = null;
        return done;
    }

    /// <summary>Opens a span: answers its start, or 0 when nothing records here (the matching End then does nothing).</summary>
    public static long Begin()
    {
        if (!_recording || Environment.CurrentManagedThreadId != _thread) return 0;
        _depth++;
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Opens a span inside the one just begun at <paramref name="began"/>, starting at the same instant (no clock read).</summary>
    public static long Nest(long began)
    {
        if (began != 0) _depth++;
        return began;
    }

    /// <summary>Closes the span <see cref="Begin"/> opened; <paramref name="frame"/> is shown with frame spans.</summary>
    public static void End(TraceName name, long began, long frame = 0)
    {
        if (began == 0) return;
        long now = Stopwatch.GetTimestamp();
        Record(name, began, now, --_depth, frame);
    }

    /// <summary>
    /// Closes the span begun at <paramref name="began"/> and opens the next at the same depth and instant, for
    /// phases that follow one another (one clock read for both); answers the next span's start, 0 when not recording.
    /// </summary>
    public static long Next(TraceName name, long began)
    {
        if (began == 0) return 0;
        long now = Stopwatch.GetTimestamp();
        Record(name, began, now, _depth - 1, 0);
        return now;
    }

    static void Record(TraceName name, long began, long end, int depth, long frame)
    {
        // a span begun before this recording started belongs to no recording
        if (_current is { } recording && began >= recording.Origin) recording.Add(new TraceEvent(name, began, end, depth, frame));
    }
}
