using System.Reflection;

namespace Emberveil.Engine;

/// <summary>
/// Calls a named method of a named scene object with one string. Native code (the SDK plug-in) calls
/// SendMessage from any thread; the call happens on the main thread at the start of the next frame,
/// in the order the messages were sent. A missing object or method is logged and the message dropped.
/// </summary>
public static class SceneMessenger
{
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    public static void SendMessage(string objectName, string methodName, string? argument)
    {
        var target = objectName ?? "";
        var method = methodName ?? "";
        var text = argument ?? "";
        MainThreadQueue.Post(() => Deliver(target, method, text));
    }

    /// <summary>Delivers at once on the calling (main) thread; true when a method was called.</summary>
    public static bool Deliver(string objectName, string methodName, string argument)
    {
        var target = string.IsNullOrEmpty(objectName) ? null : SceneObject.Find(objectName);
        if (target == null)
        {
            EngineLog.Warning($"message {methodName} for \"{objectName}\" dropped: no active scene object of that name");
            return false;
        }
        foreach (var component in target.Components)
        {
            if (component.IsDestroyed) continue;
            var method = Lookup(component.GetType(), methodName);
            if (method == null) continue;
            try { method.Invoke(component, new object[] { argument }); }
            catch (TargetInvocationException e)
            {
                EngineLog.Error($"{objectName}.{methodName} failed: {e.InnerException ?? e}");
            }
            return true;
        }
        EngineLog.Warning($"message {methodName} for \"{objectName}\" dropped: no component has a method {methodName}(string)");
        return false;
    }

    static MethodInfo? Lookup(Type type, string name)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue((type, name), out var method))
            {
                method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, null, new[] { typeof(string) }, null);
                if (method != null && method.ContainsGenericParameters) method = null;
                Methods[(type, name)] = method;
            }
            return method;
        }
    }
}
