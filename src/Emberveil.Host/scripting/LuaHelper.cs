using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>Hands the scripts the host's managers and delivers byte and text answers to script functions.</summary>
public static class LuaHelper
{
    /// <summary>
    /// The host type with that full name among those the scripts see, or null: this is downloaded code's
    /// road to a type, so it reaches no further than the globals do.
    /// </summary>
    public static Type? GetType(string? classname) => ScriptSurface.TypeNamed(classname);

    public static AppFacade GetAppFacade() => AppFacade.instance;
    public static SDKManager? GetSDKManager() => SDKManager.ExistingInstance;
    public static AssetBundleManager? GetAssetBundleManager() => AssetBundleManager.ExistingInstance;
    public static NetworkManager? GetNetManager() => NetworkManager.ExistingInstance;
    public static GameManager? GetGameManager() => GameManager.ExistingInstance;
    public static LanguageManager? GetLanguageManager() => LanguageManager.ExistingInstance;

    // managers of later work: found by name once their classes exist
    public static Component? GetPanelManager() => ManagerLookup.Existing("PanelManager");
    public static Component? GetObjectManager() => ManagerLookup.Existing("ObjectManager");
    public static Component? GetEmojiManager() => ManagerLookup.Existing("EmojiManager");
    public static Component? GetPerformanceManager() => ManagerLookup.Existing("PerformanceManager");
    public static Component? GetSDKAppsFlyerManager() => ManagerLookup.Existing("SDKAppsFlyer");
    public static Component? GetWebsocket() => ManagerLookup.Existing("WebSocketManager");
    public static Component? GetSoundManager() => ManagerLookup.Existing("SoundManager");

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
