/*
 * Saves and restores a component type through a member list built once, by reflection, in the
 * constructor. Save copies each listed member into the field set; Restore creates a new T and
 * applies the fields that are present and convertible. Types that implement ISerializableComponent
 * bypass the list in both directions.
 */
using System.Reflection;

namespace Emberveil.Engine;

/// <summary>
/// Saves the public writable fields and properties of simple types declared by a component class and its
/// bases (the engine's own component members are left out); a component implementing
/// <see cref="ISerializableComponent"/> saves itself instead.
/// </summary>
public sealed class ReflectionComponentSerializer<T> : IComponentSerializer where T : Component, new()
{
    readonly List<(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set)> _members = new();

    public ReflectionComponentSerializer(string? typeName = null)
    {
        TypeName = typeName ?? typeof(T).FullName ?? typeof(T).Name;
        // The member list stays empty here, since Save and Restore hand over to the component
        // itself.
        if (typeof(ISerializableComponent).IsAssignableFrom(typeof(T))) return;
        // DeclaredOnly returns one class's own members, so the loop climbs the base classes and
        // stops before Component.
        for (var t = typeof(T); t != null && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
                if (!f.IsInitOnly && ComponentFields.IsSupported(f.FieldType))
                    _members.Add((f.Name, f.FieldType, f.GetValue, f.SetValue));
            // CanWrite is also true for a private setter, hence the separate IsPublic test;
            // indexers are excluded because they need arguments.
            foreach (var p in t.GetProperties(flags))
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic
                    && ComponentFields.IsSupported(p.PropertyType))
                    _members.Add((p.Name, p.PropertyType, p.GetValue, p.SetValue));
        }
    }

    public string TypeName { get; }
    public Type ComponentType => typeof(T);

    public void Save(Component component, ComponentFields fields)
    {
        if (component is ISerializableComponent self) { self.SaveFields(fields); return; }
        foreach (var m in _members) fields.Set(m.Name, m.Get(component));
    }

    public Component Restore(ComponentFields fields)
    {
        var component = new T();
        if (component is ISerializableComponent self) { self.RestoreFields(fields); return component; }
        foreach (var m in _members)
        {
            // A member missing from the template keeps the value that T's constructor gave it, so
            // templates saved before a member was added still load.
            if (!fields.Contains(m.Name)) continue;
            if (FieldConversion.TryConvert(fields[m.Name], m.Type, out var value)) m.Set(component, value);
            else EngineLog.Warning($"template field {TypeName}.{m.Name} does not fit its type; left at its default");
        }
        return component;
    }
}
