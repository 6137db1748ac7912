namespace Emberveil.Host;

/// <summary>
/// A stack of free elements of one type. The pool never creates elements: its owner releases them into it
/// before getting them, and keeps <see cref="countAll"/>. Main thread only.
/// </summary>
public class ObjectPool<T> where T : class
{
    public const string AlreadyReleasedText = "Internal error. Trying to destroy object that is already released to pool.";

    readonly Stack<T> m_Stack = new();
    // every element on the stack, so a second release is caught however deep the first copy lies
    readonly HashSet<T> m_Parked = new(ReferenceEqualityComparer.Instance);
    readonly Action<T>? m_ActionOnGet;
    readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Elements ever made for this pool; the owner keeps it.</summary>
    public int countAll { get; set; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    /// <summary>The most recently released element, or null on an empty pool (the get hook is not called then).</summary>
    public T? Get()
    {
        if (!m_Stack.TryPop(out var element)) return null;
        m_Parked.Remove(element);
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>
    /// Parks the element. One already in the pool is refused with the error, so nothing is ever handed out twice.
    /// </summary>
    public void Release(T? element)
    {
        if (element == null) return;
        if (m_Parked.Contains(element))
        {
            DebugEx.LogError(AlreadyReleasedText);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_Parked.Add(element);
    }
}
