using System.Reflection;

namespace Emberveil.Lua;

/// <summary>
/// A host object as the debugger opens it: the members the binding lets scripts see (properties and fields with
/// their values, methods as functions), never more; a getter that fails shows its error.
/// </summary>
internal static class ScriptHostMembers
{
    const int MaxMembers = 500;

    public static IReadOnlyList<ScriptVariable> Of(LuaScriptState state, object value, Func<object?, ScriptVariable> describe)
    {
        bool isStatic = value is Type;
        var binding = state.Binder.Binding(isStatic ? (Type)value : value.GetType());
        object? target = isStatic ? null : value;
        var list = new List<ScriptVariable>();
        var properties = isStatic ? binding.StaticProperties : binding.InstanceProperties;
        var fields = isStatic ? binding.StaticFields : binding.InstanceFields;
        var methods = isStatic ? binding.StaticMethods : binding.InstanceMethods;
        foreach (var (name, property) in properties.OrderBy(p => p.Key, StringComparer.Ordinal))
            list.Add(Read(name, () => property.GetValue(target), describe));
        foreach (var (name, field) in fields.OrderBy(f => f.Key, StringComparer.Ordinal))
            list.Add(Read(name, () => field.GetValue(target), describe));
        foreach (var name in methods.Keys.Order(StringComparer.Ordinal))
            list.Add(new ScriptVariable(name, "function", "function", 0));
        return list.Take(MaxMembers).ToList();
    }

    static ScriptVariable Read(string name, Func<object?> get, Func<object?, ScriptVariable> describe)
    {
        try { return describe(get()) with { Name = name }; }
        catch (TargetInvocationException e) { return new ScriptVariable(name, "<" + (e.InnerException?.Message ?? e.Message) + ">", "error", 0); }
        catch (Exception e) { return new ScriptVariable(name, "<" + e.Message + ">", "error", 0); }
    }
}
