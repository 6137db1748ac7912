namespace Emberveil.Host;

/// <summary>
/// The host's calls into the scripts' "GameCallLuaUtils" module for device events. The scripts own that
/// module name, so this class carries another one.
/// </summary>
public static class ScriptCallbacks
{
    public const string Module = "GameCallLuaUtils";

    /// <summary>The back key (escape on the desktop) went down.</summary>
    public static void CheckExit() => Util.GameCallLuaMethodInvoke("CheckExit");

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    public static void ApplicationFocus(bool focused) => Util.GameCallLuaMethodInvoke("ApplicationFocus", focused);

    /// <summary>The push service delivered its token.</summary>
    public static void OnReceiveFCMToken(string token) => Util.GameCallLuaMethodInvoke("OnReceiveFCMToken", token);
}
