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
    public static EmojiManager? GetEmojiManager() => EmojiManager.ExistingInstance;
    public static PerformanceManager? GetPerformanceManager() => PerformanceManager.ExistingInstance;

    // the panel manager is made on first use; the others exist from the start-up command on
    public static PanelManager? GetPanelManager() => PanelManager.Instance;
    public static ObjectManager? GetObjectManager() => ObjectManager.ExistingInstance;
    public static SoundManager? GetSoundManager() => SoundManager.ExistingInstance;
    public static WebSocketManager? GetWebsocket() => WebSocketManager.ExistingInstance;
    public static ObjectPoolManager? GetObjectPoolManager() => ObjectPoolManager.ExistingInstance;

    // managers of later work: none runs yet, so the scripts find none; each getter returns its manager's
    // ExistingInstance, like those above, once the manager is built
    public static Component? GetSDKAppsFlyerManager() => null;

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
