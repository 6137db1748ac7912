namespace Emberveil.Host;

/// <summary>
/// The managers of the start-up resource phase, one slot per step, in creation order. Each slot obtains
/// the manager's single instance and starts it. Slots marked "not built yet" are filled as the managers arrive.
/// </summary>
public static class ManagerStartupOrder
{
    /// <summary>The slots in order; the resource phase runs them one after the other.</summary>
    public static readonly IReadOnlyList<(string Manager, Action Start)> Slots = new (string, Action)[]
    {
        ("AssetBundleManager", AssetBundleManager),
        ("SDKManager", SDKManager),
        ("ChannelManager", ChannelManager),
        ("LuaManager", LuaManager),
        ("LanguageManager", LanguageManager),
        ("PerformanceManager", PerformanceManager),
        ("ObjectManager", ObjectManager),
        ("SoundManager", SoundManager),
        ("TimerManager", TimerManager),
        ("NetworkManager", NetworkManager),
        ("WebSocketManager", WebSocketManager),
        ("ThreadManager", ThreadManager),
        ("ObjectPoolManager", ObjectPoolManager),
        ("EmojiManager", EmojiManager),
        ("GameManager", GameManager),
        // asked again on purpose: already created, so nothing happens
        ("AssetBundleManager", AssetBundleManager),
    };

    public static void StartAll()
    {
        foreach (var slot in Slots) slot.Start();
    }

    static void Start<T>() where T : HostSingleton<T>, new() => HostSingleton<T>.Instance?.Startup();

    public static void AssetBundleManager() => Start<Host.AssetBundleManager>();
    public static void SDKManager() => Start<Host.SDKManager>();
    public static void ChannelManager() => Start<Host.ChannelManager>();
    public static void LuaManager() => Start<Host.LuaManager>();
    public static void LanguageManager() => Start<Host.LanguageManager>();
    public static void PerformanceManager() => Start<Host.PerformanceManager>();
    public static void ObjectManager() => Start<Host.ObjectManager>();
    public static void SoundManager() => Start<Host.SoundManager>();
    public static void TimerManager() => Start<Host.TimerManager>();
    public static void NetworkManager() => Start<Host.NetworkManager>();
    public static void WebSocketManager() => Start<Host.WebSocketManager>();
    public static void ThreadManager() => Start<Host.ThreadManager>();
    public static void ObjectPoolManager() => Start<Host.ObjectPoolManager>();
    public static void EmojiManager() => Start<Host.EmojiManager>();
    public static void GameManager() => Start<Host.GameManager>();
}
