namespace Emberveil.Engine;

/// <summary>
/// The registry of component types that object templates can hold, by stored type name. Register every
/// component type a template may carry before building or instantiating it.
/// </summary>
public static class ComponentSerializers
{
    static readonly object Gate = new();
    static readonly Dictionary<string, IComponentSerializer> ByName = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, IComponentSerializer> ByType = new();

    /// <summary>Registers T by reflection (or its own <see cref="ISerializableComponent"/> code).</summary>
    public static void Register<T>(string? typeName = null) where T : Component, new() =>
        Register(new ReflectionComponentSerializer<T>(typeName));

    /// <summary>Registers a serializer; a later registration of the same name or type replaces the earlier.</summary>
    public static void Register(IComponentSerializer serializer)
    {
        lock (Gate)
        {
            if (ByType.Remove(serializer.ComponentType, out var oldByType)) ByName.Remove(oldByType.TypeName);
            if (ByName.Remove(serializer.TypeName, out var oldByName)) ByType.Remove(oldByName.ComponentType);
            ByName[serializer.TypeName] = serializer;
            ByType[serializer.ComponentType] = serializer;
        }
    }

    public static bool IsRegistered(Type componentType) { lock (Gate) return ByType.ContainsKey(componentType); }

    public static IComponentSerializer? Find(string typeName) { lock (Gate) return ByName.GetValueOrDefault(typeName); }

    public static IComponentSerializer? Find(Type componentType) { lock (Gate) return ByType.GetValueOrDefault(componentType); }
}
