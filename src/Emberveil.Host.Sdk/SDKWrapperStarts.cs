namespace Emberveil.Host;

/// <summary>
/// Start-up of the SDK wrappers by type. Wrappers register here as they are added to the build; a type with
/// nothing registered starts nothing.
/// </summary>
public static class SDKWrapperStarts
{
    static readonly Dictionary<SDKTypeEnum, Action> Starts = new();

    public static void Register(SDKTypeEnum type, Action start) => Starts[type] = start;

    public static bool IsRegistered(SDKTypeEnum type) => Starts.ContainsKey(type);

    public static void Clear() => Starts.Clear();

    public static void Start(SDKTypeEnum type)
    {
        if (Starts.TryGetValue(type, out var start)) start();
    }
}
