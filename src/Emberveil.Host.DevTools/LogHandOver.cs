namespace Emberveil.Host;

/// <summary>
/// The error panel's hand-over from the logging threads to the main thread: a locked queue with a cap. When
/// full the oldest entry is dropped, so an error flood on a worker cannot grow memory without bound; the
/// panel shows the last ten anyway.
/// </summary>
public sealed class LogHandOver
{
    /// <summary>Entries kept waiting at most; the main thread takes one a frame.</summary>
    public const int Capacity = 1000;

    readonly Queue<LogTypeCondition> _entries = new();
    readonly object _gate = new();

    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>Entries dropped because the queue was full, since the start.</summary>
    public long Dropped { get; private set; }

    public void Enqueue(LogTypeCondition entry)
    {
        lock (_gate)
        {
            if (_entries.Count >= Capacity)
            {
                _entries.Dequeue();
                Dropped++;
            }
            _entries.Enqueue(entry);
        }
    }

    public bool TryDequeue(out LogTypeCondition entry)
    {
        lock (_gate) return _entries.TryDequeue(out entry!);
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
