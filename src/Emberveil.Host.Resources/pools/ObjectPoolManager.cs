using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Named pools of ready-made scene objects, all parked under one root "ObjectPool", and typed pools of plain
/// values kept by type name. Main thread only; lives for the whole run.
/// </summary>
public class ObjectPoolManager : HostSingleton<ObjectPoolManager>
{
    Transform? m_PoolRootObject;
    public readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);

    /// <summary>The pool root, made once under this manager's own object.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject != null && !m_PoolRootObject.SceneObject.IsDestroyed) return m_PoolRootObject;
            var go = new SceneObject("ObjectPool");
            go.Transform.SetParent(Transform);
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            m_PoolRootObject = go.Transform;
            return m_PoolRootObject;
        }
    }

    /// <summary>A pool of <paramref name="initSize"/> copies under <paramref name="poolName"/>, replacing any pool of that name.</summary>
    public SceneObjectPool? CreatePool(string? poolName, int initSize, int maxSize, ObjectTemplate? template)
    {
        if (string.IsNullOrEmpty(poolName)) { DebugEx.LogError("Object pool: a pool needs a name"); return null; }
        if (template == null) { DebugEx.LogError("Object pool " + poolName + ": no template given; no pool made"); return null; }
        var pool = new SceneObjectPool(poolName, template, Math.Max(0, initSize), maxSize, PoolRootObject);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>As above, from a live object (its tree is captured as the template).</summary>
    public SceneObjectPool? CreatePool(string? poolName, int initSize, int maxSize, SceneObject? template)
    {
        if (template == null || template.IsDestroyed)
        {
            DebugEx.LogError("Object pool " + poolName + ": no template given; no pool made");
            return null;
        }
        return CreatePool(poolName, initSize, maxSize, ObjectTemplate.FromSceneObject(template.Name, template));
    }

    public SceneObjectPool? GetPool(string? poolName) =>
        poolName != null && m_SceneObjectPools.TryGetValue(poolName, out var pool) ? pool : null;

    public SceneObject? Get(string? poolName)
    {
        var pool = GetPool(poolName);
        if (pool == null)
        {
            DebugEx.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go == null) DebugEx.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return go;
    }

    public void Release(string? poolName, SceneObject? go)
    {
        var pool = GetPool(poolName);
        if (pool == null)
        {
            DebugEx.LogWarning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }

    // typed pools, kept by the type's full name

    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[Key<T>()] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() where T : class => m_ObjectPools.GetValueOrDefault(Key<T>()) as ObjectPool<T>;

    /// <summary>A parked value, or null when there is no pool of the type or it is empty.</summary>
    public T? Get<T>() where T : class => GetPool<T>()?.Get();

    /// <summary>Parks the value; without a pool of the type it is dropped with the warning.</summary>
    public void Release<T>(T? obj) where T : class
    {
        var pool = GetPool<T>();
        if (pool == null)
        {
            DebugEx.LogWarning("No pool available with name: " + Key<T>());
            return;
        }
        pool.Release(obj);
    }

    static string Key<T>() => typeof(T).FullName ?? typeof(T).Name;
}
