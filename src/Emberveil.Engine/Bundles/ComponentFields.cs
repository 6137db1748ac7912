using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// The saved fields of one component: names with values of simple types (bool, int, long, float, double,
/// string, Vector2/3/4, Quaternion, Color32, byte[]); enums are kept as their long value.
/// </summary>
public sealed class ComponentFields
{
    readonly List<KeyValuePair<string, object?>> _items = new();

    public int Count => _items.Count;
    public IEnumerable<string> Names => _items.Select(i => i.Key);
    public IReadOnlyList<KeyValuePair<string, object?>> Items => _items;

    public static bool IsSupported(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
        || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
        || t == typeof(Quaternion) || t == typeof(Color32) || t == typeof(byte[]) || t.IsEnum;

    /// <summary>Sets or replaces a field; enums are stored as long.</summary>
    public void Set(string name, object? value)
    {
        if (value is Enum e) value = Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
        if (value != null && !IsSupported(value.GetType()))
            throw new ArgumentException($"field '{name}' has an unsupported type {value.GetType().Name}", nameof(value));
        int i = IndexOf(name);
        if (i >= 0) _items[i] = new(name, value); else _items.Add(new(name, value));
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public object? this[string name] => IndexOf(name) is var i and >= 0 ? _items[i].Value : null;

    /// <summary>The field converted to T (numbers widen, enums come back from their long value).</summary>
    public bool TryGet<T>(string name, out T value)
    {
        value = default!;
        int i = IndexOf(name);
        if (i < 0) return false;
        if (!FieldConversion.TryConvert(_items[i].Value, typeof(T), out var converted)) return false;
        value = (T)converted!;
        return true;
    }

    public T Get<T>(string name, T fallback = default!) => TryGet<T>(name, out var v) ? v : fallback;

    int IndexOf(string name)
    {
        for (int i = 0; i < _items.Count; i++) if (_items[i].Key == name) return i;
        return -1;
    }
}
