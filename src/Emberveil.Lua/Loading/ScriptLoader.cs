namespace Emberveil.Lua;

/// <summary>
/// Finds script files: first in the registered sources (script bundles), in registration order, then in the
/// search folders on disk. Module names never leave a search folder.
/// </summary>
public sealed class ScriptLoader
{
    readonly List<KeyValuePair<string, IScriptSource>> _sources = new();
    readonly List<string> _searchPaths = new();

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public IEnumerable<string> SourceKeys => _sources.Select(s => s.Key);

    /// <summary>Registers a source under a key; a key already registered keeps its first source.</summary>
    public bool AddSource(string key, IScriptSource source)
    {
        if (_sources.Any(s => s.Key == key)) return false;
        _sources.Add(new(key, source));
        return true;
    }

    public bool RemoveSource(string key) => _sources.RemoveAll(s => s.Key == key) > 0;

    public bool HasSource(string key) => _sources.Any(s => s.Key == key);

    public void AddSearchPath(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    public void ClearSearchPaths() => _searchPaths.Clear();

    public void Clear() { _sources.Clear(); _searchPaths.Clear(); }

    /// <summary>Reads a script by name; <paramref name="modulePath"/> is the normalised name used for its chunk.</summary>
    public bool TryLoad(string name, out byte[] bytes, out string modulePath)
    {
        bytes = Array.Empty<byte>();
        modulePath = ScriptNames.ToModulePath(name) ?? "";
        if (modulePath.Length == 0) return false;
        foreach (var source in _sources)
            if (source.Value.TryRead(modulePath, out bytes)) return true;
        foreach (var folder in _searchPaths)
        {
            var file = FindOnDisk(folder, modulePath);
            if (file == null) continue;
            try { bytes = File.ReadAllBytes(file); return true; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return false;
    }

    /// <summary>The lines Lua shows when a module is not found.</summary>
    public string NotFoundText(string name)
    {
        var modulePath = ScriptNames.ToModulePath(name) ?? name;
        var text = new System.Text.StringBuilder();
        foreach (var source in _sources) text.Append("\n\tno script '").Append(modulePath).Append(".lua' in '").Append(source.Key).Append('\'');
        foreach (var folder in _searchPaths) text.Append("\n\tno file '").Append(Path.Combine(folder, modulePath + ".lua")).Append('\'');
        return text.ToString();
    }

    static string? FindOnDisk(string folder, string modulePath)
    {
        foreach (var ext in new[] { ".lua", ".lua.bytes" })
        {
            string exact = Path.Combine(folder, modulePath + ext);
            if (File.Exists(exact)) return exact;
        }
        // case-insensitive match, segment by segment, for file systems that are case-sensitive
        string current = folder;
        var parts = modulePath.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            if (!Directory.Exists(current)) return null;
            bool last = i == parts.Length - 1;
            string? next = null;
            if (last)
            {
                foreach (var f in Directory.EnumerateFiles(current))
                {
                    var fn = Path.GetFileName(f);
                    if (fn.Equals(parts[i] + ".lua", StringComparison.OrdinalIgnoreCase) ||
                        fn.Equals(parts[i] + ".lua.bytes", StringComparison.OrdinalIgnoreCase)) { next = f; break; }
                }
            }
            else
            {
                foreach (var d in Directory.EnumerateDirectories(current))
                    if (Path.GetFileName(d).Equals(parts[i], StringComparison.OrdinalIgnoreCase)) { next = d; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }
}
