using System.Numerics;
using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// Which host classes the scripts see as globals: the engine's public types, the UI toolkit's, the script
/// runtime's own (LuaBehaviour), the vector types, and last every public class and enumeration of the host,
/// so a host name wins over an engine name. Members are gathered on first use, so this is cheap at start-up.
/// </summary>
public static class LuaHostBindings
{
    /// <summary>Makes every new script state of the Lua manager start with these globals.</summary>
    public static void Install() => ScriptGlobals.Register = state => RegisterAll(state);

    public static int RegisterAll(LuaScriptState state)
    {
        var binder = state.Binder;
        int count = 0;
        count += binder.RegisterNamespace(typeof(SceneObject).Assembly, "Emberveil.Engine");
        count += binder.RegisterNamespace(typeof(LuaBehaviour).Assembly, "Emberveil.Lua");
        // named through a type: a lookup among the loaded assemblies misses the toolkit before its first use
        count += binder.RegisterNamespace(typeof(Emberveil.UI.UiRoot).Assembly, "Emberveil.UI");
        foreach (var type in new[] { typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4) })
        {
            binder.Register(type);
            count++;
        }
        // the host's three floors share one namespace
        foreach (var floor in new[] { typeof(AppConst).Assembly, typeof(LuaManager).Assembly, typeof(Util).Assembly })
            count += binder.RegisterNamespace(floor, "Emberveil.Host");
        return count;
    }
}
