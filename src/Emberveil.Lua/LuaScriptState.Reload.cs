using System.Text;
using KeraLua;

namespace Emberveil.Lua;

public sealed partial class LuaScriptState
{
    int _reloadRef;

    // compiled before the prelude: the step keeps the debug functions the prelude takes from the scripts
    void InstallReload()
    {
        if (_L.LoadBuffer(Encoding.UTF8.GetBytes(ScriptReload.Source), ScriptReload.ChunkName, "t") != LuaStatus.OK
            || _L.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("script runtime reload step: " + _L.ToString(-1, false));
        _reloadRef = _L.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// Runs the script module again in place (the live reload of the editor): existing global tables keep
    /// their identity and data and take the new functions, which keep the chunk-level locals' current values.
    /// A file that fails to compile or run is reported with file and line, and the old code goes on.
    /// </summary>
    public bool ReloadFile(string name)
    {
        if (!Usable("reload ", name)) return false;
        if (!Loader.TryLoad(name, out var bytes, out var modulePath))
        {
            ReportError("cannot open " + name + Loader.NotFoundText(name));
            return false;
        }
        int top = LuaNative.GetTop(_handle);
        PushTraceback();
        _L.RawGetInteger(LuaRegistry.Index, _reloadRef);
        if (!Load(bytes, ScriptNames.ChunkName(modulePath)))
        {
            ReportError(_L.ToString(-1, false) ?? "load failed");
            LuaNative.SetTop(_handle, top);
            return false;
        }
        _L.PushGlobalTable();
        var status = _L.PCall(2, 2, top + 1);
        if (status != LuaStatus.OK) return FinishNoResults(top, status);
        bool ok = _L.ToBoolean(-2);
        if (!ok) ReportError(_L.ToString(-1, false) ?? "reload failed");
        LuaNative.SetTop(_handle, top);
        return ok;
    }
}
