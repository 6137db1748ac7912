using System.Collections;

namespace Emberveil.Engine;

/// <summary>Advances resumable tasks once per frame on the main thread.</summary>
public static class TaskScheduler
{
    static readonly List<TaskHandle> Running = new();
    static readonly List<TaskHandle> Added = new();

    public static int Count => Running.Count + Added.Count;

    /// <summary>Starts a task; it runs to its first wait right away, as a frame's code expects.</summary>
    public static TaskHandle Start(Component? owner, IEnumerator routine)
    {
        var task = new TaskHandle(owner, routine);
        if (owner != null && owner.IsDestroyed) { task.IsDone = true; return task; }
        Advance(task);
        if (!task.IsDone) Added.Add(task);
        return task;
    }

    public static void StopAll(Component owner)
    {
        foreach (var t in Running) if (t.Owner == owner) t.Stop();
        foreach (var t in Added) if (t.Owner == owner) t.Stop();
    }

    internal static void Reset() { Running.Clear(); Added.Clear(); }

    /// <summary>The task phase of the frame: every task not waiting for the end of the frame.</summary>
    internal static void StepFrame()
    {
        Running.AddRange(Added);
        Added.Clear();
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Running[i];
            if (t.IsDone || t.WaitsForEndOfFrame) continue;
            if (!Ready(t)) continue;
            Advance(t);
        }
        Running.RemoveAll(t => t.IsDone);
    }

    /// <summary>The end-of-frame phase: tasks that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    internal static void StepEndOfFrame()
    {
        // tasks started during this frame that wait for its end resume now, too
        Running.AddRange(Added);
        Added.Clear();
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsDone || !t.WaitsForEndOfFrame) continue;
            t.WaitsForEndOfFrame = false;
            Advance(t);
        }
        Running.RemoveAll(t => t.IsDone);
    }

    static bool Ready(TaskHandle t)
    {
        if (GameClock.TimeExact + 1e-9 < t.ResumeAt) return false;
        if (t.Blocker == null) return true;
        bool ok;
        try { ok = t.Blocker(); }
        catch (Exception e) { Fail(t, e); return false; }
        if (ok) t.Blocker = null;
        return ok;
    }

    static void Advance(TaskHandle t)
    {
        while (!t.IsDone)
        {
            var frame = t.Frames.Peek();
            bool moved;
            try { moved = frame.MoveNext(); }
            catch (Exception e) { Fail(t, e); return; }
            if (!moved)
            {
                t.Frames.Pop();
                if (t.Frames.Count == 0) { t.IsDone = true; return; }
                continue; // the parent routine resumes in the same step
            }
            if (Park(t, frame.Current)) return;
        }
    }

    /// <summary>Records what the task waits for; false when it may continue at once.</summary>
    static bool Park(TaskHandle t, object? wait)
    {
        t.ResumeAt = double.NegativeInfinity;
        t.Blocker = null;
        switch (wait)
        {
            case null: return true;
            case WaitForEndOfFrame: t.WaitsForEndOfFrame = true; return true;
            case WaitForSeconds s: t.ResumeAt = GameClock.TimeExact + s.Seconds; return true;
            case WaitUntil u: t.Blocker = u.Condition; return true;
            case WaitWhile w: t.Blocker = () => !w.Condition(); return true;
            case IAsyncOperation op: // other tasks, web requests, bundle reads
                if (op.IsDone) return false;
                t.Blocker = () => op.IsDone;
                return true;
            case IEnumerator nested: t.Frames.Push(nested); return false;
            default: return true; // anything else waits one frame
        }
    }

    static void Fail(TaskHandle t, Exception e)
    {
        t.Failure = e;
        t.IsDone = true;
        string owner = t.Owner == null ? "" : $" of {t.Owner.GetType().Name} on '{(t.Owner.IsDestroyed ? "?" : t.Owner.Name)}'";
        EngineLog.Error($"task{owner} failed: {e}");
    }
}
