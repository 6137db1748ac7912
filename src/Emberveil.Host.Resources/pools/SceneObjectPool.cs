using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Inactive copies of one object template, all made at creation and parked under one root. The pool never
/// grows: <see cref="maxSize"/> is only recorded. The most recently parked copy is handed out first.
/// </summary>
public class SceneObjectPool
{
    public readonly int maxSize;
    public readonly int poolSize;
    public readonly string poolName;
    public readonly Transform poolRoot;
    public readonly ObjectTemplate? poolObjectTemplate;
    public readonly Stack<SceneObject> availableObjStack = new();
    // what is parked, so a copy released twice is not handed out twice
    readonly HashSet<SceneObject> _parked = new(ReferenceEqualityComparer.Instance);
    // the copies this pool made: only they come back to it
    readonly HashSet<SceneObject> _copies = new(ReferenceEqualityComparer.Instance);

    public SceneObjectPool(string poolName, ObjectTemplate? poolObjectTemplate, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolObjectTemplate = poolObjectTemplate;
        this.maxSize = maxSize;
        poolSize = initCount;
        poolRoot = pool;
        if (poolObjectTemplate == null)
        {
            if (initCount > 0) DebugEx.LogError("Object pool " + poolName + " has no template; no copies made");
            return;
        }
        for (int i = 0; i < initCount; i++)
        {
            var copy = poolObjectTemplate.Instantiate();
            _copies.Add(copy);
            AddObjectToPool(copy);
        }
    }

    /// <summary>Deactivates the object, pushes it and re-parents it under the pool root (world position not kept).</summary>
    public void AddObjectToPool(SceneObject? go)
    {
        if (!Usable(go)) return;
        if (!_parked.Add(go!))
        {
            DebugEx.LogWarning("Object " + go!.Name + " is already parked in pool " + poolName);
            return;
        }
        go!.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, keepWorldPosition: false);
    }

    /// <summary>The top parked copy, activated; none with a warning when the stack is empty.</summary>
    public SceneObject? NextAvailableObject()
    {
        while (availableObjStack.TryPop(out var go))
        {
            _parked.Remove(go);
            // a parked copy destroyed by someone else cannot be handed out
            if (go.IsDestroyed) continue;
            go.SetActive(true);
            return go;
        }
        DebugEx.LogWarning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    /// <summary>True for the copies this pool made.</summary>
    public bool Owns(SceneObject? go) => go != null && _copies.Contains(go);

    /// <summary>
    /// Parks one of this pool's copies when <paramref name="pool"/> is this pool's name; a foreign object or
    /// another name is logged and left alone.
    /// </summary>
    public void ReturnObjectToPool(string? pool, SceneObject? po)
    {
        if (poolName.Equals(pool) && (po == null || Owns(po)))
        {
            AddObjectToPool(po);
            return;
        }
        DebugEx.LogError(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    static bool Usable(SceneObject? go)
    {
        if (go == null) { DebugEx.LogError("Object pool: no object to park"); return false; }
        if (go.IsDestroyed) { DebugEx.LogError("Object pool: " + go.Name + " is destroyed and cannot be parked"); return false; }
        return true;
    }
}
