using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// What a new script state is given as globals. The list of what scripts see names types of every floor, so it
/// lives with the script-facing surface at the top, which installs it here; the Lua manager only calls it.
/// </summary>
public static class ScriptGlobals
{
    public static Action<LuaScriptState>? Register { get; set; }
}
