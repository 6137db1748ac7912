using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>Hands the scripts the host's managers and delivers byte and text answers to script functions.</summary>
public static class LuaHelper
{
    /// <summary>The host type with that full name, or null.</summary>
    public static Type? GetType(string? classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        var type = Type.GetType(classname, throwOnError: false);
        if (type != null) return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(classname, throwOnError: false);
            if (type != null) return type;
        }
        return null;
    }

    public static AppFacade GetAppFacade() => AppFacade.instance;
    public static SDKManager? GetSDKManager() => SDKManager.ExistingInstance;
    public static AssetBundleManager? GetAssetBundleManager() => AssetBundleManager.ExistingInstance;
    public static NetworkManager? GetNetManager() => NetworkManager.ExistingInstance;
    public static GameManager? GetGameManager() => GameManager.ExistingInstance;
    public static LanguageManager? GetLanguageManager() => LanguageManager.ExistingInstance;

    // managers of later work: found by name once their classes exist
    // the panel manager is made on first use; the others exist from the start-up command on
    public static PanelManager? GetPanelManager() => PanelManager.Instance;
    public static ObjectManager? GetObjectManager() => ObjectManager.ExistingInstance;
    public static SoundManager? GetSoundManager() => SoundManager.ExistingInstance;
    public static WebSocketManager? GetWebsocket() => WebSocketManager.ExistingInstance;
    public static ObjectPoolManager? GetObjectPoolManager() => ObjectPoolManager.ExistingInstance;
    public static Component? GetEmojiManager() => ManagerLookup.Existing("EmojiManager");
    public static Component? GetPerformanceManager() => ManagerLookup.Existing("PerformanceManager");
    public static Component? GetSDKAppsFlyerManager() => ManagerLookup.Existing("SDKAppsFlyer");

    /// <summary>Calls the function with the first <paramref name="length"/> bytes as one script string.</summary>
    public static void OnCallLuaFunc(byte[]? result, int length, LuaCallback? func)
    {
        byte[] bytes = result ?? Array.Empty<byte>();
        if (func != null && func.IsValid)
        {
            int n = Math.Clamp(length, 0, bytes.Length);
            func.Invoke(new LuaByteString(n == bytes.Length ? bytes : bytes[..n]));
        }
        DebugEx.LogWarning("OnCallLuaFunc length:>>" + bytes.Length);
    }

    /// <summary>Calls the function with the text, after logging it.</summary>
    public static void OnJsonCallFunc(string? data, LuaCallback? func)
    {
        DebugEx.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        if (func != null && func.IsValid) func.Invoke(data);
    }
}
