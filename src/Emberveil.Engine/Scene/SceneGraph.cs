/*
 * Holds the scene's root objects and a flat list of registered components, and runs the frame
 * passes over that list. Register stores each component beside flags saying which frame
 * notifications its type overrides, so a pass can skip it without calling it. Destroyed components
 * stay in the list, ignored by the passes, until Compact drops them. Passes walk by index up to a
 * count taken at their start, so Compact and Reset belong between passes, not inside one. Name and
 * tag searches walk the object tree from the roots instead.
 */
using System.Reflection;

namespace Emberveil.Engine;

/// <summary>Every live scene object and component, and the per-frame dispatch over them.</summary>
internal static class SceneGraph
{
    /// <summary>The per-frame notifications a component type overrides; the passes skip the others cheaply.</summary>
    [Flags]
    internal enum Handlers : byte
    {
        /// <summary>
        /// As a filter in Dispatch, None means no filtering rather than no component.
        /// </summary>
        None = 0,
        Frame = 1,
        LateFrame = 2,
        FixedStep = 4,
        Gui = 8,
    }

    static readonly List<SceneObject> Roots = new();
    static readonly List<Component> All = new();
    static readonly List<Handlers> AllHandlers = new(); // parallel to All
    /// <summary>
    /// Depends only on the types, so it stays valid across Reset.
    /// </summary>
    static readonly Dictionary<Type, Handlers> TypeHandlers = new();
    static readonly List<object> DestroyQueue = new();

    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>
    /// The check keeps a root listed once; a second entry would make Walk yield its whole subtree
    /// twice.
    /// </summary>
    public static void AddRoot(SceneObject o) { if (!Roots.Contains(o)) Roots.Add(o); }
    public static void RemoveRoot(SceneObject o) => Roots.Remove(o);

    public static void Register(Component c)
    {
        All.Add(c);
        AllHandlers.Add(HandlersOf(c.GetType()));
    }

    static Handlers HandlersOf(Type type)
    {
        if (TypeHandlers.TryGetValue(type, out var h)) return h;
        h = Handlers.None;
        if (Overrides(type, nameof(Component.OnFrame))) h |= Handlers.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) h |= Handlers.LateFrame;
        if (Overrides(type, nameof(Component.OnFixedStep))) h |= Handlers.FixedStep;
        if (Overrides(type, nameof(Component.OnGui))) h |= Handlers.Gui;
        TypeHandlers[type] = h;
        return h;
    }

    static bool Overrides(Type type, string method)
    {
        try
        {
            // Reflection finds the most derived parameterless version, so a declaring type of
            // Component means nothing overrides it. A failed lookup counts as an override, which
            // costs at most a needless call.
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m == null || m.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            return true; // calling an empty handler is harmless; skipping a real one is not
        }
    }

    /// <summary>
    /// Queuing a component twice is harmless, since DestroyImmediate returns at once for a
    /// destroyed one.
    /// </summary>
    public static void QueueDestroy(object target) => DestroyQueue.Add(target);

    public static void Reset()
    {
        // Only forgets the entries: no destroy notification runs here, and pending destructions
        // are dropped too.
        All.Clear();
        AllHandlers.Clear();
        Roots.Clear();
        DestroyQueue.Clear();
    }

    /// <summary>Starts components that have not started yet; new ones added meanwhile wait for the next frame.</summary>
    public static void StartPending()
    {
        int count = All.Count;
        for (int i = 0; i < count; i++)
        {
            var c = All[i];
            if (!c.IsStarted && c.IsCreated && c.IsActiveAndEnabled) c.MarkStarted();
        }
    }

    public static void Dispatch(Action<Component> notify, bool startedOnly = true) => Dispatch(notify, Handlers.None, startedOnly);

    /// <summary>Notifies live components; with <paramref name="only"/> set, only those whose type overrides it.</summary>
    public static void Dispatch(Action<Component> notify, Handlers only, bool startedOnly = true)
    {
        int count = All.Count; // components added during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            if (only != Handlers.None && (AllHandlers[i] & only) == 0) continue;
            var c = All[i];
            // Checked when the component's turn comes, so one disabled or destroyed earlier in the
            // same pass is no longer notified.
            if (!c.IsActiveAndEnabled || (startedOnly && !c.IsStarted)) continue;
            try { notify(c); }
            catch (Exception e) { c.LogFailure(e); }
        }
    }

    public static void FrameAll()
    {
        // Same rules as Dispatch with the Frame flag, but OnFrame is called directly instead of
        // through a delegate.
        int count = All.Count;
        for (int i = 0; i < count; i++)
        {
            if ((AllHandlers[i] & Handlers.Frame) == 0) continue;
            var c = All[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.OnFrame(); }
            catch (Exception e) { c.LogFailure(e); }
        }
    }

    public static void LateFrameAll()
    {
        int count = All.Count;
        for (int i = 0; i < count; i++)
        {
            if ((AllHandlers[i] & Handlers.LateFrame) == 0) continue;
            var c = All[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.OnLateFrame(); }
            catch (Exception e) { c.LogFailure(e); }
        }
    }

    /// <summary>Runs the end-of-frame destruction and drops destroyed components from the dispatch list.</summary>
    public static void ProcessDestroyQueue()
    {
        // Count is read again on each turn, so destructions queued by a handler are carried out in
        // this same run.
        for (int i = 0; i < DestroyQueue.Count; i++) // destroy handlers may queue more
        {
            switch (DestroyQueue[i])
            {
                case SceneObject o: o.DestroyNow(); break;
                case Component c: Component.DestroyImmediate(c); break;
            }
        }
        DestroyQueue.Clear();
        Compact();
    }

    public static void Compact()
    {
        // Survivors slide down in order, and both lists must move together or flags would end up
        // with the wrong component. For A, destroyed B, C: C moves to slot 1, write ends at 2 and
        // one tail entry is cut.
        int write = 0;
        for (int read = 0; read < All.Count; read++)
        {
            if (All[read].IsDestroyed) continue;
            All[write] = All[read];
            AllHandlers[write] = AllHandlers[read];
            write++;
        }
        int removed = All.Count - write;
        if (removed == 0) return;
        All.RemoveRange(write, removed);
        AllHandlers.RemoveRange(write, removed);
    }

    static IEnumerable<SceneObject> Walk()
    {
        var stack = new Stack<SceneObject>();
        // Pushed in reverse so they pop in list order: a root comes first, then its first child
        // with that child's whole subtree, then the second child. Children are read only when the
        // caller asks for the next object.
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var children = o.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
        }
    }

    public static SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/Isle/Hut/Door" splits into root "Isle" and the path "Hut/Door" below it. If one
            // root of that name has no active match, the next root with the same name is tried.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in Roots)
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    var hit = root.Transform.Find(parts[1]);
                    if (hit != null && hit.SceneObject.ActiveInHierarchy) return hit.SceneObject;
                }
            return null;
        }
        foreach (var o in Walk()) if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Walk()) if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in Walk()) if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    public static T? FindComponentOfType<T>() where T : class
    {
        // The earliest registered match wins, whatever its place in the hierarchy.
        foreach (var c in All) if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>The enabled components of the type on active objects; with <paramref name="includeInactive"/>, every live one.</summary>
    public static List<T> FindComponentsOfType<T>(bool includeInactive = false) where T : class
    {
        // The result is a new list, so callers may create or destroy components while going
        // through it.
        var list = new List<T>();
        foreach (var c in All)
            if (c is T t && (includeInactive ? !c.IsDestroyed : c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>Destroys every root not kept alive (scene unload).</summary>
    public static void DestroyUnkept()
    {
        // Walks a copy, because a root removed from Roots during its destruction would break the
        // loop over the live list.
        foreach (var root in Roots.ToArray())
            if (!root.KeptAlive) root.DestroyNow();
        Compact();
    }
}
