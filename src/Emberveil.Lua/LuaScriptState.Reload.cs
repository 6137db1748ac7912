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
        int handler = top + 1, chunk = top + 2, steps = top + 3, snapshot = top + 4;
        PushTraceback();
        if (!Load(bytes, ScriptNames.ChunkName(modulePath)))
        {
            ReportError(_L.ToString(-1, false) ?? "load failed");
            LuaNative.SetTop(_handle, top);
            return false;
        }
        _L.RawGetInteger(LuaRegistry.Index, _reloadRef);
        string what = "reload " + modulePath;
        bool ok = Step(steps, "snapshot", handler, what, 1, pushSnapshot: false);
        if (ok)
        {
            // the file itself: a failure (or the watchdog) is reported, then the old functions come back
            _L.PushCopy(chunk);
            var status = Protected(0, 0, handler, what);
            ok = status == LuaStatus.OK;
            if (!ok)
            {
                ReportError(ErrorText(status));
                LuaNative.SetTop(_handle, snapshot);
            }
            Step(steps, ok ? "merge" : "restore", handler, what, 0, pushSnapshot: true);
        }
        LuaNative.SetTop(_handle, top);
        return ok;
    }

    bool Step(int steps, string name, int handler, string what, int results, bool pushSnapshot)
    {
        _L.GetField(steps, name);
        _L.PushGlobalTable();
        if (pushSnapshot) _L.PushCopy(steps + 1);
        var status = Protected(pushSnapshot ? 2 : 1, results, handler, what);
        if (status == LuaStatus.OK) return true;
        ReportError(ErrorText(status));
        _L.Pop(1);
        return false;
    }
}
