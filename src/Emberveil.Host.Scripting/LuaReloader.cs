using System.Collections.Concurrent;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The editor's live reload: watches <see cref="AppConst.FrameworkRoot"/> + "/Lua" and runs each reported
/// module again in the Lua manager's script state, on the main thread in a following frame, once per save
/// (the rule is in docs/scripting.md). The Lua manager starts it in the editor variant only.
/// </summary>
public sealed class LuaReloader : Component
{
    readonly ConcurrentQueue<string> _changed = new();
    LuaDirectoryWatcher? _watcher;

    /// <summary>The folder watched; null before <see cref="Watch"/>.</summary>
    public string? WatchPath => _watcher?.watchPath;

    public void Watch(string folder)
    {
        _watcher?.Dispose();
        _watcher = null;
        if (!Directory.Exists(folder))
        {
            DebugEx.LogWarning("[LuaReloader] No script folder to watch: " + folder);
            return;
        }
        _watcher = new LuaDirectoryWatcher(folder, _changed.Enqueue);
    }

    protected override void OnFrame()
    {
        if (_changed.IsEmpty) return;
        var modules = new List<string>();
        while (_changed.TryDequeue(out var module))
            if (!modules.Contains(module)) modules.Add(module);
        var state = LuaManager.ExistingInstance?.LuaState;
        if (state == null) return;
        foreach (var module in modules)
        {
            if (state.ReloadFile(module)) DebugEx.Log("[LuaReloader] Reloaded: " + module);
            else DebugEx.LogWarning("[LuaReloader] Reload failed, the old code goes on: " + module);
        }
    }

    protected override void OnDestroyed()
    {
        _watcher?.Dispose();
        _watcher = null;
    }
}
