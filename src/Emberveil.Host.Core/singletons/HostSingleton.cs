using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// A single scene-wide component under the root object "GameMain", created on first use and kept alive
/// across scene loads.
/// </summary>
public abstract class HostSingleton<T> : Component where T : HostSingleton<T>, new()
{
    protected static T? mInstance;
    protected static bool _applicationIsQuit;

    static HostSingleton() { Engine.Engine.Resetting += () => { mInstance = null; _applicationIsQuit = false; }; }

    public static T? Instance
    {
        get
        {
            if (mInstance != null || _applicationIsQuit) return mInstance;
            mInstance = SceneObject.FindComponentOfType<T>();
            if (mInstance != null) return mInstance;
            var root = SceneObject.Find("GameMain");
            if (root == null)
            {
                root = new SceneObject("GameMain");
                SceneObject.KeepAlive(root);
            }
            var holder = new SceneObject(typeof(T).Name);
            holder.Transform.SetParent(root.Transform);
            var created = new T();
            mInstance = created;
            holder.AddComponent(created);
            return mInstance;
        }
    }

    /// <summary>The recorded instance without creating one (null when the manager does not exist yet).</summary>
    public static T? ExistingInstance => mInstance;

    /// <summary>True when an instance is recorded; never creates one.</summary>
    public static bool Exists => mInstance != null;

    /// <summary>True once the application has begun to quit.</summary>
    public static bool ApplicationIsQuit => _applicationIsQuit;

    protected override void OnCreated()
    {
        if (mInstance == null) mInstance = (T)this;
        SceneObject.KeepAlive(SceneObject);
        Init();
    }

    public virtual void Init() { }

    /// <summary>Forces creation through <see cref="Instance"/>.</summary>
    public virtual void Startup() { }

    public virtual void Dispose() { }

    public void DestroySelf()
    {
        Dispose();
        if (mInstance == this) mInstance = null;
        if (!SceneObject.IsDestroyed) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (mInstance == this) DestroySelf();
    }

    protected override void OnQuit() { _applicationIsQuit = true; }
}
