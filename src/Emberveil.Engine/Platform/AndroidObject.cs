namespace Emberveil.Engine;

/// <summary>An Android platform object obtained from a class's static field or a call's result.</summary>
public sealed class AndroidObject : IDisposable
{
    readonly AndroidStandIn _target;

    internal AndroidObject(AndroidStandIn target) => _target = target;

    public string ClassName => _target.ClassName;

    public void Call(string method, params object?[] args) =>
        AndroidClasses.Invoke(_target, ClassName, method, args ?? Array.Empty<object?>(), false);

    public T? Call<T>(string method, params object?[] args) =>
        AndroidClasses.As<T>(AndroidClasses.Invoke(_target, ClassName, method, args ?? Array.Empty<object?>(), false));

    public T? Get<T>(string field)
    {
        bool found;
        object? value;
        lock (_target) found = _target.Fields.TryGetValue(field, out value);
        AndroidClasses.Record(new AndroidCall(ClassName, field, Array.Empty<object?>(), false, found));
        return AndroidClasses.As<T>(value);
    }

    public void Set(string field, object? value)
    {
        AndroidClasses.Record(new AndroidCall(ClassName, field, new[] { value }, false, true));
        lock (_target) _target.Fields[field] = value;
    }

    /// <summary>Nothing to release for a stand-in; kept so callers can scope platform objects.</summary>
    public void Dispose() { }

    public override string ToString() => ClassName;
}
