using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// Gives the scripts the types of <see cref="ScriptSurface"/> as globals, and nothing else. Members are
/// gathered on first use, so this is cheap at start-up.
/// </summary>
public static class LuaHostBindings
{
    /// <summary>Makes every new script state of the Lua manager start with these globals.</summary>
    public static void Install() => ScriptGlobals.Register = state => RegisterAll(state);

    public static int RegisterAll(LuaScriptState state)
    {
        var binder = state.Binder;
        binder.RegisteredTypesOnly = true;
        int count = 0;
        foreach (var group in ScriptSurface.Groups)
            foreach (var entry in group.Entries)
            {
                binder.Register(entry.Type, entry.Global, entry.Members, entry.Statics);
                count++;
            }
        return count;
    }

    /// <summary>The surface as the scripts see it, one line per global and member (docs/script-surface.txt).</summary>
    public static IReadOnlyList<string> Describe()
    {
        using var state = new LuaScriptState();
        RegisterAll(state);
        return SurfaceListing.Lines(state.Binder).ToList();
    }

    /// <summary>The same surface as the Lua language server's annotations, for editors (docs/lua/emberveil.lua).</summary>
    public static IReadOnlyList<string> DescribeTypes()
    {
        using var state = new LuaScriptState();
        RegisterAll(state);
        return LuaTypeAnnotations.Lines(state.Binder).ToList();
    }
}
