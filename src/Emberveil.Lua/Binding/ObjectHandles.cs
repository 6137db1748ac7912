namespace Emberveil.Lua;

/// <summary>
/// Host objects referenced by Lua userdata. Every userdata owns one handle; the object's newest handle lets
/// a second push of the same object find the same userdata while it is alive.
/// </summary>
internal sealed class ObjectHandles
{
    readonly Dictionary<int, object> _objects = new();
    readonly Dictionary<object, int> _newest = new(ReferenceEqualityComparer.Instance);
    int _next;

    public int Count => _objects.Count;

    /// <summary>The handle given out last; the next one follows it.</summary>
    internal int LastHandle { get => _next; set => _next = value; }

    public int Add(object value)
    {
        int handle;
        // after the counter wraps, objects Lua has held since the start still own the low handles
        do
        {
            handle = ++_next;
            if (handle == int.MaxValue) _next = 0;
        } while (_objects.ContainsKey(handle));
        _objects[handle] = value;
        if (!value.GetType().IsValueType) _newest[value] = handle;
        return handle;
    }

    public bool TryGetNewest(object value, out int handle) => _newest.TryGetValue(value, out handle);

    public object? Get(int handle) => _objects.TryGetValue(handle, out var o) ? o : null;

    /// <summary>Forgets the handle; answers the object it stood for, or null.</summary>
    public object? Release(int handle)
    {
        if (!_objects.Remove(handle, out var value)) return null;
        if (_newest.TryGetValue(value, out var newest) && newest == handle) _newest.Remove(value);
        return value;
    }

    /// <summary>The object of every live handle (an object with several handles appears once per handle).</summary>
    public IEnumerable<object> Objects => _objects.Values;

    public void Clear() { _objects.Clear(); _newest.Clear(); }
}
