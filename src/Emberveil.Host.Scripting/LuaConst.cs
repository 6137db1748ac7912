/*
 * Joins script folder paths from the application's data and persistent folders, beside two fixed
 * switches.
 */
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Folder settings of the script runtime, fixed when the class is first used.</summary>
public static class LuaConst
{
    public static readonly string luaDir = Application.DataPath + "/" + AppConst.AppName + "/Lua";
    public static readonly string runtimeLuaDir = Application.DataPath + "/" + AppConst.AppName + "/Runtime/Lua";
    public static readonly string osDir = "Android";
    /// <summary>
    /// Static fields initialize in textual order: declared below this, osDir would still be null
    /// here, giving "P//Lua" for persistent path P.
    /// </summary>
    public static readonly string luaResDir = string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);
    /// <summary>
    /// Ends in a slash, unlike luaResDir: "P/Android/Lua/mobdebug/".
    /// </summary>
    public static readonly string zbsDir = luaResDir + "/mobdebug/";
    public static readonly bool openLuaSocket = true;
    public static readonly bool openLuaDebugger = false;
}
