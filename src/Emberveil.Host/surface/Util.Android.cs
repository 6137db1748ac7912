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
        return JavaHashMaps.From(map ?? new Dictionary<string, string>());
    }
}
