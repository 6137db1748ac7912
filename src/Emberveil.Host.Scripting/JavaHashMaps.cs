using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Makes new, empty platform hash maps. The engine's Android facility reaches classes and the objects they
/// hand out but cannot construct one, so whoever provides construction (the SDK simulator, tests) sets this.
/// </summary>
public static class JavaHashMaps
{
    public static Func<AndroidObject?>? Create { get; set; }

    /// <summary>A new hash map filled with one "put" per pair, in order; null when no map can be made.</summary>
    public static AndroidObject? From(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var map = Create?.Invoke();
        if (map == null) return null;
        foreach (var pair in pairs) map.Call<AndroidObject>("put", pair.Key, pair.Value);
        return map;
    }
}
