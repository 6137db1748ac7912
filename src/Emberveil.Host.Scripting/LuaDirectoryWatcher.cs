using System.Collections.Concurrent;
using System.Diagnostics;

namespace Emberveil.Host;

/// <summary>
/// Reports changed script files of a folder tree by module name ("Logic/Game.lua" gives "Logic.Game"), on a
/// worker thread. A save is reported once: the events of one save (a write, or a new file renamed over the old
/// one) are gathered until the file has been quiet for <see cref="QuietTime"/>, and a file whose write time has
/// not moved since its last report is not reported again. When the event buffer overflows the watcher says so,
/// looks over the whole tree for files written since they were last seen, and goes on.
/// </summary>
public sealed class LuaDirectoryWatcher : IDisposable
{
    public const int BufferSize = 10240;
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(60);
    const string Pattern = "*.lua", Extension = ".lua";

    public readonly string watchPath;
    public readonly Action<string>? onChanged;
    readonly FileSystemWatcher _watcher;
    readonly Timer _timer;
    readonly ConcurrentDictionary<string, long> _pending = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, DateTime> _seen = new(StringComparer.Ordinal);
    readonly object _reportGate = new();
    volatile bool _enabled = true;
    bool disposed;

    public LuaDirectoryWatcher(string watchPath, Action<string>? onChanged)
    {
        this.watchPath = watchPath;
        this.onChanged = onChanged;
        Remember(WrittenFiles());
        _watcher = new FileSystemWatcher(watchPath, Pattern)
        {
            IncludeSubdirectories = true,
            InternalBufferSize = BufferSize,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName,
        };
        _watcher.Changed += (_, e) => Noted(e.FullPath);
        _watcher.Created += (_, e) => Noted(e.FullPath);
        // an editor that writes a new file and renames it over the old one
        _watcher.Renamed += (_, e) => Noted(e.FullPath);
        _watcher.Error += (_, e) => OnWatcherError(e.GetException());
        _timer = new Timer(_ => ReportQuiet(), null, QuietTime / 3, QuietTime / 3);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Switches reporting; changes while switched off are not reported later.</summary>
    public void SetWatcherEnabled(bool enabled)
    {
        _enabled = enabled;
        if (!enabled) _pending.Clear();
        else Remember(WrittenFiles());
    }

    /// <summary>
    /// The module name of a file under the watch folder: the relative path without its final ".lua", with
    /// "/" and "\" both turned into "."; null for a path outside the folder.
    /// </summary>
    public static string? ModuleName(string watchPath, string fullPath)
    {
        string folder = watchPath.Replace('\\', '/').TrimEnd('/') + "/";
        string file = fullPath.Replace('\\', '/');
        if (!file.StartsWith(folder, StringComparison.Ordinal)) return null;
        string relative = file[folder.Length..];
        if (relative.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) relative = relative[..^Extension.Length];
        return relative.Length == 0 ? null : relative.Replace('/', '.');
    }

    void Noted(string fullPath)
    {
        if (!_enabled || disposed || !fullPath.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) return;
        _pending[fullPath] = Stopwatch.GetTimestamp();
    }

    /// <summary>The file-system watcher's error: an overflow (events lost) or a failure; the watcher goes on.</summary>
    internal void OnWatcherError(Exception e)
    {
        if (disposed) return;
        if (e is InternalBufferOverflowException)
            DebugEx.LogWarning("[LuaReloader] Too many changes at once, the watcher's buffer overflowed; looking for changed scripts: " + watchPath);
        else
            DebugEx.LogError("[LuaReloader] Watcher failed: " + e.Message + ", Watch: " + watchPath);
        // some events are lost: whatever was written since it was last seen counts as changed
        foreach (var file in WrittenFiles()) Noted(file.Path);
        if (!_watcher.EnableRaisingEvents)
        {
            try { _watcher.EnableRaisingEvents = true; }
            catch (Exception again) { DebugEx.LogError("[LuaReloader] Watcher failed: " + again.Message + ", Watch: " + watchPath); }
        }
    }

    void ReportQuiet()
    {
        if (disposed || _pending.IsEmpty) return;
        // one tick at a time: a slow callback must not let the next tick report the same save again
        if (!Monitor.TryEnter(_reportGate)) return;
        try
        {
            long now = Stopwatch.GetTimestamp();
            foreach (var (path, at) in _pending)
            {
                if (Stopwatch.GetElapsedTime(at, now) < QuietTime) continue;
                if (!_pending.TryRemove(new KeyValuePair<string, long>(path, at))) continue;
                if (_enabled && !disposed) Report(path);
            }
        }
        finally { Monitor.Exit(_reportGate); }
    }

    void Report(string fullPath)
    {
        DateTime written;
        try { written = File.GetLastWriteTimeUtc(fullPath); }
        catch (IOException) { return; }
        // a deleted file has nothing to run
        if (!File.Exists(fullPath)) { _seen.TryRemove(fullPath, out _); return; }
        if (_seen.TryGetValue(fullPath, out var last) && last == written) return;
        _seen[fullPath] = written;
        string? module = ModuleName(watchPath, fullPath);
        if (module == null) return;
        DebugEx.LogWarning(string.Format("[LuaReloader] Changed: {0}, Watch: {1}", fullPath, module));
        try { onChanged?.Invoke(module); }
        catch (Exception e) { DebugEx.LogError("[LuaReloader] " + module + ": " + e.Message); }
    }

    IEnumerable<(string Path, DateTime Written)> WrittenFiles()
    {
        if (!Directory.Exists(watchPath)) return [];
        try
        {
            return Directory.EnumerateFiles(watchPath, Pattern, SearchOption.AllDirectories)
                .Where(f => f.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
                .Select(f => (f, File.GetLastWriteTimeUtc(f)))
                .Where(f => !_seen.TryGetValue(f.Item1, out var last) || last != f.Item2)
                .ToList();
        }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
    }

    void Remember(IEnumerable<(string Path, DateTime Written)> files)
    {
        foreach (var (path, written) in files) _seen[path] = written;
    }

    /// <summary>Stops watching; later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
        _timer.Dispose();
        _pending.Clear();
    }
}
