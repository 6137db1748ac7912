namespace Emberveil.Host;

/// <summary>
/// A FIFO of free loader objects with a sequence counter. An object returned twice is kept once, so a
/// double dispose cannot hand the same object to two callers.
/// </summary>
public sealed class LoaderPool<T> where T : class
{
    readonly Queue<T> _free = new();
    readonly HashSet<T> _inPool = new(ReferenceEqualityComparer.Instance);
    readonly Func<int, T> _create;
    int _sequence;

    public LoaderPool(Func<int, T> create) { _create = create; }

    public T Get()
    {
        if (_free.Count > 0)
        {
            var item = _free.Dequeue();
            _inPool.Remove(item);
            return item;
        }
        return _create(++_sequence);
    }

    public void Recycle(T item)
    {
        if (_inPool.Add(item)) _free.Enqueue(item);
    }
}
