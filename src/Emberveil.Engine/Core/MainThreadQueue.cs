namespace Emberveil.Engine;

/// <summary>Hands work from any thread to the main thread; drained once per frame, in posting order.</summary>
public static class MainThreadQueue
{
    static readonly Queue<Action> Pending = new();
    static readonly object Gate = new();
    static readonly List<Action> Draining = new();

    public static void Post(Action action)
    {
        lock (Gate) Pending.Enqueue(action);
    }

    public static int Count { get { lock (Gate) return Pending.Count; } }

    internal static void Clear() { lock (Gate) Pending.Clear(); }

    /// <summary>Runs everything posted so far; a failing action is logged and the rest still run.</summary>
    public static void Drain()
    {
        lock (Gate)
        {
            if (Pending.Count == 0) return;
            Draining.AddRange(Pending);
            Pending.Clear();
        }
        try
        {
            foreach (var action in Draining)
            {
                try { action(); }
                catch (Exception e) { EngineLog.Error("main-thread call failed: " + e); }
            }
        }
        finally { Draining.Clear(); }
    }
}
