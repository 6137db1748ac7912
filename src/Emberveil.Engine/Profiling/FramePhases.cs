/*
 * Supplies the shared labels that FrameProfiler.End and Next take when a span closes; TraceFile
 * later writes their text as the event's name.
 */
namespace Emberveil.Engine;

/// <summary>The names of the frame loop's phases in a frame profile.</summary>
public static class FramePhases
{
    /// <summary>
    /// Becomes the "cat" value of these spans in the trace file.
    /// </summary>
    const string Category = "engine";

    /// <summary>
    /// With no source given, TraceFile writes "args" for such a span only when End received a
    /// nonzero frame.
    /// </summary>
    public static readonly TraceName Frame = new("frame", Category);
    public static readonly TraceName Input = new("input and queued calls", Category);
    public static readonly TraceName Start = new("start pass", Category);
    public static readonly TraceName FixedStep = new("fixed step", Category);
    public static readonly TraceName Update = new("engine update", Category);
    public static readonly TraceName Tasks = new("tasks", Category);
    public static readonly TraceName LateUpdate = new("late update", Category);
    public static readonly TraceName Render = new("drawing and GUI", Category);
    public static readonly TraceName EndOfFrame = new("end-of-frame tasks", Category);
    public static readonly TraceName Destroy = new("destruction", Category);
}
