using KeraLua;

namespace Emberveil.Lua;

public sealed partial class LuaScriptState
{
    const int CallSiteDepth = 12;

    /// <summary>
    /// The script file and line running now ("Logic/Game.lua:12"), for host tools that note who asked for
    /// something; null outside a script call or on another thread.
    /// </summary>
    public string? ScriptCallSite()
    {
        if (IsClosed || !IsOwnerThread) return null;
        var frame = new LuaDebug();
        for (int level = 0; level < CallSiteDepth && _L.GetStack(level, ref frame) != 0; level++)
        {
            if (!_L.GetInfo("Sl", ref frame) || frame.CurrentLine <= 0) continue;
            string source = frame.Source ?? "";
            if (!source.StartsWith('@')) continue;
            return source[1..] + ":" + frame.CurrentLine;
        }
        return null;
    }
}
