using System.Reflection;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Finds the existing single instance of a manager by its class name, without creating it. Used for the
/// managers whose classes arrive in later work, so their getters work as soon as the class exists.
/// </summary>
static class ManagerLookup
{
    public static Component? Existing(string typeName)
    {
        var type = typeof(ManagerLookup).Assembly.GetType("Emberveil.Host." + typeName);
        if (type == null) return null;
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HostSingleton<>))
            {
                var property = t.GetProperty("ExistingInstance", BindingFlags.Public | BindingFlags.Static);
                return property?.GetValue(null) as Component;
            }
        }
        return type.IsSubclassOf(typeof(Component)) ? SceneGraphLookup(type) : null;
    }

    static Component? SceneGraphLookup(Type type)
    {
        foreach (var c in SceneObject.FindComponentsOfType<Component>())
        {
            if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }
}
