using System.Diagnostics;

namespace Emberveil.Engine;

/// <summary>
/// The spans of one recording, held in fixed-size chunks (no large copy as it grows) up to a cap: a long
/// recording keeps its first <see cref="Capacity"/> spans and counts the rest as dropped.
/// </summary>
public sealed class TraceRecording
{
    const int ChunkSize = 16_384;

    readonly List<TraceEvent[]> _chunks = new();
    int _inLast = ChunkSize;

    public TraceRecording(int capacity, long origin)
    {
        Capacity = Math.Max(0, capacity);
        Origin = origin;
    }

    public int Capacity { get; }

    /// <summary>The stopwatch ticks the recording started at: the trace's time zero.</summary>
    public long Origin { get; }

    public int Count { get; private set; }

    /// <summary>Spans that came after the cap was reached.</summary>
    public long Dropped { get; private set; }

    internal void Add(in TraceEvent e)
    {
        if (Count >= Capacity)
        {
            if (Dropped++ == 0) EngineLog.Warning($"frame profile full at {Capacity} spans: later spans are dropped");
            return;
        }
        if (_inLast == ChunkSize)
        {
            _chunks.Add(new TraceEvent[ChunkSize]);
            _inLast = 0;
        }
        _chunks[^1][_inLast++] = e;
        Count++;
    }

    /// <summary>The spans in the order a trace viewer wants them: by start, an enclosing span before those inside it.</summary>
    public TraceEvent[] InStartOrder()
    {
        var all = new TraceEvent[Count];
        int at = 0;
        foreach (var chunk in _chunks)
        {
            int n = Math.Min(chunk.Length, Count - at);
            Array.Copy(chunk, 0, all, at, n);
            at += n;
        }
        Array.Sort(all, (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Depth.CompareTo(b.Depth));
        return all;
    }

    /// <summary>Microseconds from the recording's start.</summary>
    public double Microseconds(long ticks) => (ticks - Origin) * 1_000_000.0 / Stopwatch.Frequency;
}
