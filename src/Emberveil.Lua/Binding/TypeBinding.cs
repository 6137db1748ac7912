using System.Reflection;

namespace Emberveil.Lua;

/// <summary>The members of one host type that scripts reach, gathered once on first use.</summary>
internal sealed class TypeBinding
{
    const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;

    public TypeBinding(int id, Type type, ScriptMembers members)
    {
        Id = id;
        Type = type;
        Members = members;
        if (IsOpaque(type)) return;
        foreach (var g in type.GetMethods(StaticFlags).Where(m => Bindable(m, members)).GroupBy(m => m.Name))
            AddGroup(StaticMethods, new MethodGroup(type, g.Key, false, g));
        // a static class has no objects: its only instance methods would be those every object has
        bool hasObjects = !(type.IsAbstract && type.IsSealed);
        foreach (var g in type.GetMethods(InstanceFlags).Where(m => hasObjects && Bindable(m, members)).GroupBy(m => m.Name))
            AddGroup(InstanceMethods, new MethodGroup(type, g.Key, true, g));
        if (members.Forward is { } forward && hasObjects)
            foreach (var g in forward.To.GetMethods(InstanceFlags)
                         .Where(m => Bindable(m, members) && !forward.NotForwarded.Contains(m.Name) && !InstanceMethods.ContainsKey(m.Name))
                         .GroupBy(m => m.Name))
                AddGroup(InstanceMethods, new MethodGroup(type, g.Key, true, g) { Retarget = forward.Target });
        foreach (var p in type.GetProperties(StaticFlags).Where(p => p.GetIndexParameters().Length == 0 && members.Shows(p.Name)))
            StaticProperties.TryAdd(p.Name, p);
        foreach (var p in type.GetProperties(InstanceFlags).Where(p => p.GetIndexParameters().Length == 0 && members.Shows(p.Name)))
            InstanceProperties.TryAdd(p.Name, p);
        foreach (var f in type.GetFields(StaticFlags).Where(f => members.Shows(f.Name))) StaticFields.TryAdd(f.Name, f);
        foreach (var f in type.GetFields(InstanceFlags).Where(f => members.Shows(f.Name))) InstanceFields.TryAdd(f.Name, f);
        if (!type.IsAbstract && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type) && members.Shows("New"))
        {
            var ctors = new MethodGroup(type, "New", false, type.GetConstructors());
            if (!ctors.IsEmpty || type.IsValueType) Constructors = ctors;
        }
    }

    /// <summary>Whether the type shows a static member of that name.</summary>
    public bool HasStatic(string name) => StaticMethods.ContainsKey(name) || StaticProperties.ContainsKey(name) || StaticFields.ContainsKey(name);

    public int Id { get; }
    public Type Type { get; }
    public ScriptMembers Members { get; }
    public Dictionary<string, MethodGroup> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MethodGroup> InstanceMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PropertyInfo> StaticProperties { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PropertyInfo> InstanceProperties { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, FieldInfo> StaticFields { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, FieldInfo> InstanceFields { get; } = new(StringComparer.Ordinal);
    public MethodGroup? Constructors { get; }
    public int InstanceMetatableRef { get; set; }

    /// <summary>
    /// Reflection, assemblies, delegates, the process and the script runtime's own machinery stay opaque to
    /// scripts: through them a script could reach any type of the process (the interpreter underneath binds
    /// every member by reflection, private setters included), which the removed import globals are meant to
    /// prevent.
    /// </summary>
    public static bool IsOpaque(Type type) =>
        type == typeof(LuaScriptState) || type == typeof(HostBinder) || type == typeof(ScriptLoader) ||
        type.Assembly == typeof(NLua.Lua).Assembly || type.Assembly == typeof(KeraLua.Lua).Assembly ||
        typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) ||
        typeof(Module).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type) ||
        type == typeof(AppDomain) || type == typeof(Activator) || type == typeof(Environment) ||
        type == typeof(GC) ||
        (type.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) ?? false) ||
        (type.Namespace?.StartsWith("System.Diagnostics", StringComparison.Ordinal) ?? false) ||
        (type.Namespace?.StartsWith("System.Runtime", StringComparison.Ordinal) ?? false);

    /// <summary>
    /// Scripts write only what host code could write after construction: a public setter that is not init-only
    /// (records and init properties stay as they were made).
    /// </summary>
    public static bool IsWritable(PropertyInfo property) =>
        property.SetMethod is { IsPublic: true } set &&
        !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));

    public bool CanWrite(PropertyInfo property) => IsWritable(property) && Members.LetsWrite(property.Name);

    public bool CanWrite(FieldInfo field) => !field.IsInitOnly && !field.IsLiteral && Members.LetsWrite(field.Name);

    // an object's GetType is the first step of every reflection route; no script needs it
    static bool Bindable(MethodInfo method, ScriptMembers members) =>
        !method.IsSpecialName && !(method.DeclaringType == typeof(object) && method.Name == nameof(GetType)) &&
        members.Shows(method.Name);

    static void AddGroup(Dictionary<string, MethodGroup> into, MethodGroup group)
    {
        if (!group.IsEmpty) into.TryAdd(group.Name, group);
    }
}
