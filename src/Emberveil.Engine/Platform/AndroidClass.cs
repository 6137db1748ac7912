namespace Emberveil.Engine;

/// <summary>
/// A named Android platform class: its static fields and static methods. When the class is absent
/// (always on the desktop) reads give default values and calls do nothing.
/// </summary>
public sealed class AndroidClass
{
    public AndroidClass(string className) => ClassName = className ?? "";

    public string ClassName { get; }

    public bool IsAvailable => AndroidClasses.Lookup(ClassName) != null;

    /// <summary>A static field; an object-valued field reads as an AndroidObject. Default when absent.</summary>
    public T? GetStatic<T>(string field)
    {
        var standIn = AndroidClasses.Lookup(ClassName);
        bool found = false;
        object? value = null;
        if (standIn != null) lock (standIn) found = standIn.Fields.TryGetValue(field, out value);
        AndroidClasses.Record(new AndroidCall(ClassName, field, Array.Empty<object?>(), true, found));
        return AndroidClasses.As<T>(value);
    }

    public void SetStatic(string field, object? value)
    {
        var standIn = AndroidClasses.Lookup(ClassName);
        AndroidClasses.Record(new AndroidCall(ClassName, field, new[] { value }, true, standIn != null));
        if (standIn != null) lock (standIn) standIn.Fields[field] = value;
    }

    public void CallStatic(string method, params object?[] args) =>
        AndroidClasses.Invoke(AndroidClasses.Lookup(ClassName), ClassName, method, args ?? Array.Empty<object?>(), true);

    public T? CallStatic<T>(string method, params object?[] args) =>
        AndroidClasses.As<T>(AndroidClasses.Invoke(AndroidClasses.Lookup(ClassName), ClassName, method, args ?? Array.Empty<object?>(), true));

    public override string ToString() => ClassName;
}
