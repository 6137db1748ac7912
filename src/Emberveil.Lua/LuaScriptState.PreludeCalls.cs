using KeraLua;
using LuaState = KeraLua.Lua;

namespace Emberveil.Lua;

/// <summary>
/// The native functions the runtime prelude hands to the scripts: error report, print, loader, load, the file
/// folder checks and the watchdog. None raises a Lua error: each answers nil and a message for the prelude to raise.
/// </summary>
public sealed partial class LuaScriptState
{
    int ReportFromLua(IntPtr p)
    {
        var L = StateFor(p);
        ReportError(L.ToString(1, false) ?? "error");
        return 0;
    }

    int LogFromLua(IntPtr p)
    {
        var L = StateFor(p);
        Engine.EngineLog.Info(L.ToString(1, false) ?? "");
        return 0;
    }

    /// <summary>
    /// The scripts' load for a chunk given as a string: text only, whatever mode the script asks for. Native, so
    /// no script can reach a loader that takes precompiled chunks (a Lua wrapper's upvalues are readable).
    /// Arguments: chunk, chunk name, whether an environment is given, the environment.
    /// </summary>
    int LoadTextFromLua(IntPtr p)
    {
        var L = StateFor(p);
        try
        {
            if (L.Type(1) != LuaType.String) return NilAnd(L, "bad argument #1 to 'load' (string expected, got " + L.TypeName(L.Type(1)) + ")");
            var chunk = L.ToBuffer(1, false) ?? Array.Empty<byte>();
            string name = L.Type(2) == LuaType.String ? L.ToString(2, false) ?? "" : L.ToString(1, false) ?? "";
            if (L.LoadBuffer(chunk, name, "t") != LuaStatus.OK)
            {
                L.PushNil();
                L.Insert(-2);
                return 2;
            }
            if (L.ToBoolean(3))
            {
                L.PushCopy(4);
                if (L.SetUpValue(-2, 1) == null) L.Pop(1);
            }
            return 1;
        }
        catch (Exception e)
        {
            return NilAnd(L, "load failed: " + e.Message);
        }
    }

    int FindFromLua(IntPtr p)
    {
        var L = StateFor(p);
        try
        {
            string name = L.Type(1) == LuaType.String ? L.ToString(1, false) ?? "" : "";
            if (!Loader.TryLoad(name, out var bytes, out var modulePath)) return NilAnd(L, Loader.NotFoundText(name));
            if (!Load(bytes, ScriptNames.ChunkName(modulePath)))
            {
                L.PushNil();
                L.Insert(-2);
                L.PushBoolean(true);
                return 3;
            }
            L.PushString(modulePath + ".lua");
            return 2;
        }
        catch (Exception e)
        {
            return NilAnd(L, "\n\tscript loader failed: " + e.Message);
        }
    }

    /// <summary>Arguments: a file name and an fopen mode; answers the full path scripts may open, or nil and why.</summary>
    int PathFromLua(IntPtr p)
    {
        var L = StateFor(p);
        try
        {
            string? name = L.Type(1) == LuaType.String ? L.ToString(1, false) : null;
            string? mode = L.Type(2) == LuaType.String ? L.ToString(2, false) : null;
            var full = Files.Resolve(name, !ScriptFileAccess.IsReadMode(mode), out string error);
            if (full != null)
            {
                L.PushString(full);
                return 1;
            }
            return NilAnd(L, (name ?? "?") + ": " + error);
        }
        catch (Exception e)
        {
            return NilAnd(L, "file check failed: " + e.Message);
        }
    }

    /// <summary>A new empty file in the data folder's "tmp" folder, or nil and why.</summary>
    int TempNameFromLua(IntPtr p)
    {
        var L = StateFor(p);
        try
        {
            if (Files.WritableFolders.Count == 0) return NilAnd(L, "unable to generate a unique filename: scripts have no data folder");
            string folder = Path.Combine(Files.WritableFolders[0], "tmp");
            Directory.CreateDirectory(folder);
            string name = Path.Combine(folder, "lua_" + Guid.NewGuid().ToString("N"));
            using (new FileStream(name, FileMode.CreateNew)) { }
            L.PushString(name);
            return 1;
        }
        catch (Exception e)
        {
            return NilAnd(L, "unable to generate a unique filename: " + e.Message);
        }
    }

    // the answer of a native call that failed: nil and why, for the prelude to raise
    static int NilAnd(LuaState L, string message)
    {
        L.PushNil();
        L.PushString(message);
        return 2;
    }

    /// <summary>The watchdog's question: nothing while the running call may go on, else the error that ends it.</summary>
    int OverdueFromLua(IntPtr p)
    {
        try
        {
            _debugger?.PollFromHook(StateFor(p));
            var message = _watchdog.Check();
            // taken either way, so a refusal the watchdog's own message already answered does not end a later call
            var refusal = TakeHostMemoryRefusal();
            message ??= refusal;
            if (message == null) return 0;
            StateFor(p).PushString(message);
            return 1;
        }
        catch (Exception e)
        {
            Engine.EngineLog.Error("script watchdog failed: " + e.Message);
            return 0;
        }
    }
}
