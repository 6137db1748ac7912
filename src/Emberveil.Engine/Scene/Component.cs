using System.Collections;

namespace Emberveil.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the notifications you need; they run on the main thread
/// only while the object is active in the hierarchy and the component is enabled.
/// </summary>
public abstract class Component
{
    SceneObject? _owner;
    bool _enabled = true;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    public bool IsCreated { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the notifications reach this component.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner != null && _owner.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled) return;
            bool wasLive = IsActiveAndEnabled;
            _enabled = value;
            if (_owner == null || !IsCreated) return;
            if (wasLive && !IsActiveAndEnabled) Safe(OnDisabled);
            else if (!wasLive && IsActiveAndEnabled) Safe(OnEnabled);
        }
    }

    /// <summary>Created: once, when the object is first active with this component.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Started: once, before the component's first frame.</summary>
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFocusChanged(bool focused) { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>About to be drawn by this camera.</summary>
    protected internal virtual void OnRenderingForCamera(Camera camera) { }
    /// <summary>The immediate-mode GUI pass; draw with <see cref="Gui"/>.</summary>
    protected internal virtual void OnGui() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a resumable task owned by this component; it ends when the component is destroyed.</summary>
    public TaskHandle StartTask(IEnumerator routine) => TaskScheduler.Start(this, routine);

    public void StopTask(TaskHandle? task) => task?.Stop();

    public void StopAllTasks() => TaskScheduler.StopAll(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        SceneGraph.QueueDestroy(component);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.DestroyFromObject(component._owner?.ActiveInHierarchy ?? false);
        component._owner?.RemoveComponent(component);
    }

    internal void Attach(SceneObject owner)
    {
        if (_owner != null) throw new InvalidOperationException("component is already attached");
        _owner = owner;
    }

    internal void HierarchyActivationChanged(bool active)
    {
        if (IsDestroyed) return;
        if (active)
        {
            if (!IsCreated)
            {
                IsCreated = true;
                Safe(OnCreated);
                if (IsDestroyed || _owner == null || !_owner.ActiveInHierarchy) return;
            }
            // called directly rather than through Safe: a method group made into a delegate allocates, and
            // parked pool objects are switched on and off all the time
            if (_enabled)
            {
                try { OnEnabled(); }
                catch (Exception e) { LogFailure(e); }
            }
        }
        else if (IsCreated && _enabled)
        {
            try { OnDisabled(); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    internal void MarkStarted()
    {
        IsStarted = true;
        Safe(OnStarted);
    }

    internal void DestroyFromObject(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive && _enabled && IsCreated) Safe(OnDisabled);
        IsDestroyed = true;
        TaskScheduler.StopAll(this);
        if (IsCreated) Safe(OnDestroyed);
    }

    /// <summary>A failing notification is logged and does not stop the frame.</summary>
    internal void Safe(Action notification)
    {
        try { notification(); }
        catch (Exception e) { LogFailure(e); }
    }

    /// <summary>Logs what a notification of this component threw.</summary>
    internal void LogFailure(Exception e) => EngineLog.Error($"{GetType().Name} on '{_owner?.Name}': {e}");

    public override string ToString() => $"{_owner?.Name} ({GetType().Name})";
}
