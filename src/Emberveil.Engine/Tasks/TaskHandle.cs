using System.Collections;

namespace Emberveil.Engine;

/// <summary>A running resumable task. Yield it from another task to wait for it.</summary>
public sealed class TaskHandle : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Func<bool>? Blocker;          // resume when it returns true
    internal bool WaitsForEndOfFrame;
    internal double ResumeAt = double.NegativeInfinity;

    internal TaskHandle(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Component? Owner { get; }
    public bool IsDone { get; internal set; }
    public bool IsStopped { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Set when the task ended because its code threw.</summary>
    public Exception? Failure { get; internal set; }

    public void Stop()
    {
        if (IsDone) return;
        IsStopped = true;
        IsDone = true;
    }
}
