namespace Emberveil.Engine;

/// <summary>One finished span: stopwatch ticks of its start and end, and how deep it sat in the spans open then.</summary>
public readonly record struct TraceEvent(TraceName Name, long Start, long End, int Depth, long Frame);
