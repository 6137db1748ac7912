using Emberveil.Engine;

namespace Emberveil.Host;

public static partial class Util
{
    /// <summary>
    /// Where the plug-in's host class is present (Android, or the simulated plug-in) a platform hash map with every
    /// text pair (one "put" each); null elsewhere.
    /// </summary>
    public static AndroidObject? ConvertDictionaryToJavaMap(IDictionary<string, string>? map)
    {
        if (!SDKPluginClass.IsPresent) return null;
        var javaMap = JavaHashMaps.Create?.Invoke();
        if (javaMap == null || map == null) return javaMap;
        foreach (var pair in map) javaMap.Call<AndroidObject>("put", pair.Key, pair.Value);
        return javaMap;
    }
}
