namespace Emberveil.Engine;

/// <summary>
/// The registry of Android platform classes. On the desktop nothing is registered, so every class is
/// absent: reads give default values and calls do nothing. Tests and the SDK simulator register
/// stand-ins (after Engine.Boot; a reboot clears them). Every call is recorded.
/// </summary>
public static class AndroidClasses
{
    static readonly object Gate = new();
    static readonly Dictionary<string, AndroidStandIn> Registered = new(StringComparer.Ordinal);
    static readonly List<AndroidCall> Recorded = new();

    static AndroidClasses()
    {
        Engine.Resetting += Clear;
    }

    public static void Register(string className, AndroidStandIn standIn)
    {
        lock (Gate) Registered[className] = standIn;
    }

    public static AndroidStandIn Register(string className)
    {
        var standIn = new AndroidStandIn(className);
        Register(className, standIn);
        return standIn;
    }

    public static void Unregister(string className)
    {
        lock (Gate) Registered.Remove(className);
    }

    public static bool IsRegistered(string className)
    {
        lock (Gate) return Registered.ContainsKey(className);
    }

    /// <summary>The named class; absent (IsAvailable false) unless a stand-in is registered.</summary>
    public static AndroidClass Find(string className) => new(className);

    /// <summary>Every call so far, in order.</summary>
    public static IReadOnlyList<AndroidCall> Calls
    {
        get { lock (Gate) return Recorded.ToArray(); }
    }

    public static void ClearCalls()
    {
        lock (Gate) Recorded.Clear();
    }

    /// <summary>Drops every registration and recorded call.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Registered.Clear();
            Recorded.Clear();
        }
    }

    internal static AndroidStandIn? Lookup(string className)
    {
        lock (Gate) return Registered.TryGetValue(className, out var s) ? s : null;
    }

    internal static void Record(AndroidCall call)
    {
        lock (Gate) Recorded.Add(call);
    }

    /// <summary>Runs a stand-in method; a failing one is logged and answers nothing, as an absent one.</summary>
    internal static object? Invoke(AndroidStandIn? target, string className, string method, object?[] args, bool isStatic)
    {
        var body = target != null && target.Methods.TryGetValue(method, out var b) ? b
            : target?.AnyMethod is { } any ? a => any(method, a) : null;
        Record(new AndroidCall(className, method, args, isStatic, body != null));
        if (body == null) return null;
        try { return body(args); }
        catch (Exception e)
        {
            EngineLog.Warning($"Android call {className}.{method} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a value as the caller's type: stand-ins become objects, numbers convert, anything else is default.</summary>
    internal static T? As<T>(object? value)
    {
        switch (value)
        {
            case null: return default;
            case T same: return same;
            case AndroidStandIn standIn when typeof(T) == typeof(AndroidObject): return (T)(object)new AndroidObject(standIn);
        }
        try
        {
            var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
                return (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        return default;
    }
}
