namespace Emberveil.Engine;

/// <summary>
/// An opened bundle: a table of named assets over the bundle's bytes, held in memory. Assets are decoded
/// on first load and the same object is returned afterwards while anyone holds it; the bundle keeps what it
/// decoded only until the next sweep of unused assets (<see cref="LoadedAssets.ReleaseUnused"/>), after which
/// an asset nobody holds is decoded again when asked for. Opening never throws: a missing, truncated or foreign
/// file gives null and a warning in the log.
/// </summary>
public sealed class AssetBundle
{
    static int _fileOpens;

    ReadOnlyMemory<byte> _data;
    readonly Dictionary<string, BundleEntry> _entries;
    readonly string[] _names;
    readonly Dictionary<string, WeakReference<Asset>> _loaded = new(StringComparer.Ordinal);
    // what was decoded since the last sweep, kept so that loading twice in a row decodes once
    readonly List<Asset> _kept = new();
    readonly object _gate = new();

    static readonly List<WeakReference<AssetBundle>> Opened = new();

    static AssetBundle() => LoadedAssets.Sweeping += DropKeptAssets;

    static void DropKeptAssets()
    {
        lock (Opened)
        {
            Opened.RemoveAll(w => !w.TryGetTarget(out var b) || b.IsUnloaded);
            foreach (var weak in Opened)
                if (weak.TryGetTarget(out var bundle)) lock (bundle._gate) bundle._kept.Clear();
        }
    }

    /// <summary>How many of the assets decoded from this bundle are still alive.</summary>
    public int LoadedAssetCount
    {
        get { lock (_gate) return _loaded.Values.Count(w => w.TryGetTarget(out _)); }
    }

    AssetBundle(string name, ReadOnlyMemory<byte> data, List<BundleEntry> entries)
    {
        Name = name;
        _data = data;
        _entries = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
        _names = entries.Select(e => e.Name).ToArray();
        lock (Opened) Opened.Add(new WeakReference<AssetBundle>(this));
    }

    /// <summary>The file name it was opened from, or the name given to a memory load.</summary>
    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>How many bundle files were opened since the process started (for tests and diagnostics).</summary>
    public static int FileOpenCount => Volatile.Read(ref _fileOpens);

    const string MissingFile = "file not found";

    /// <summary>Opens the bundle that starts <paramref name="offset"/> bytes into the file (after a name header).</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0) => LoadFile(path, offset, path);

    /// <summary>
    /// Opens the file <paramref name="pathRule"/> gives for the path, or none when the rule answers null. A refused
    /// path answers exactly as a missing file does (null, and the same warning naming the path as given), so the
    /// answer says nothing of what lies there: for callers whose paths come from code the host does not trust.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset, Func<string, string?> pathRule)
    {
        string? real = Allowed(path, pathRule);
        if (real == null) { Refuse(path, MissingFile); return null; }
        return LoadFile(real, offset, path);
    }

    /// <summary>Starts reading the file on a worker thread; poll the request once per frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0) =>
        new(Task.Run(() => LoadFromFile(path, offset)));

    /// <summary>The read of <see cref="LoadFromFile(string, ulong, Func{string, string})"/> on a worker thread; the rule is asked now.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset, Func<string, string?> pathRule)
    {
        string? real = Allowed(path, pathRule);
        return new(Task.Run(() =>
        {
            if (real != null) return LoadFile(real, offset, path);
            Refuse(path, MissingFile);
            return null;
        }));
    }

    static string? Allowed(string path, Func<string, string?> pathRule)
    {
        try { return string.IsNullOrEmpty(path) ? null : pathRule(path); }
        // a rule that cannot place the path refuses it
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException) { return null; }
    }

    static AssetBundle? LoadFile(string path, ulong offset, string shown)
    {
        try
        {
            var bytes = ReadFromFile(path, offset, out var reason);
            if (bytes == null) { Refuse(shown, reason); return null; }
            return Open(Path.GetFileName(path), bytes, shown);
        }
        catch (Exception e)
        {
            // whatever the file system or the bytes do, opening a bundle never throws
            Refuse(shown, e.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle held in memory; the array must not change afterwards.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name = "memory")
    {
        if (bytes == null) { Refuse(name, "no bytes"); return null; }
        return Open(name, bytes, name);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string name = "memory") =>
        new(Task.FromResult(LoadFromMemory(bytes, name)));

    static AssetBundle? Open(string name, ReadOnlyMemory<byte> bytes, string source)
    {
        try
        {
            var entries = BundleReader.ReadTable(bytes, out var reason);
            if (entries == null) { Refuse(source, reason); return null; }
            return new AssetBundle(name, bytes, entries);
        }
        catch (Exception e)
        {
            Refuse(source, e.Message);
            return null;
        }
    }

    static byte[]? ReadFromFile(string path, ulong offset, out string? reason)
    {
        reason = null;
        if (!File.Exists(path)) { reason = MissingFile; return null; }
        Interlocked.Increment(ref _fileOpens);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (offset > (ulong)stream.Length) { reason = "offset beyond the end of the file"; return null; }
        stream.Position = (long)offset;
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) { reason = "not an asset bundle"; return null; }
        long total = BundleReader.ReadTotalLength(header, out reason);
        if (total < 0) return null;
        long available = stream.Length - (long)offset;
        if (total > available) { reason = $"truncated: {available} of {total} bytes"; return null; }
        if (total > Array.MaxLength) { reason = "bundle too large"; return null; }
        var bytes = new byte[total];
        header.CopyTo(bytes);
        stream.ReadExactly(bytes, BundleFormat.HeaderSize, (int)total - BundleFormat.HeaderSize);
        return bytes;
    }

    static void Refuse(string source, string? reason) => EngineLog.Warning($"asset bundle {source} not opened: {reason}");

    public bool Contains(string name) => !IsUnloaded && _entries.ContainsKey(name);

    public string[] GetAllAssetNames() => IsUnloaded ? Array.Empty<string>() : (string[])_names.Clone();

    public AssetKind? GetAssetKind(string name) => !IsUnloaded && _entries.TryGetValue(name, out var e) ? e.Kind : null;

    /// <summary>The named asset, or null (with a warning) when it is absent, damaged or the bundle is unloaded.</summary>
    public Asset? LoadAsset(string name)
    {
        lock (_gate)
        {
            if (IsUnloaded) { EngineLog.Warning($"asset bundle {Name} is unloaded; '{name}' not loaded"); return null; }
            if (_loaded.TryGetValue(name, out var weak) && weak.TryGetTarget(out var known)) return known;
            if (!_entries.TryGetValue(name, out var entry)) return null;
            try
            {
                var asset = AssetCodec.Decode(entry, _data.Slice((int)entry.Offset, (int)entry.Length));
                _loaded[name] = new WeakReference<Asset>(asset);
                _kept.Add(asset);
                return asset;
            }
            catch (Exception e)
            {
                EngineLog.Warning($"asset '{name}' of bundle {Name} is damaged: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>The named asset if it is a T.</summary>
    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name) as T;

    /// <summary>A live material from a material entry, its textures taken from this bundle by name.</summary>
    public Material? LoadMaterial(string name) =>
        LoadAsset<MaterialDescription>(name)?.CreateMaterial(textureName => LoadAsset<Texture>(textureName));

    public Asset[] LoadAllAssets() => _names.Select(LoadAsset).OfType<Asset>().ToArray();

    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets().OfType<T>().ToArray();

    /// <summary>Loads the asset at the start of the next frame; a task can wait for the request.</summary>
    public AssetBundleRequest LoadAssetAsync(string name)
    {
        var request = new AssetBundleRequest();
        MainThreadQueue.Post(() => request.Complete(LoadAsset(name)));
        return request;
    }

    /// <summary>
    /// Drops the bundle's bytes. With <paramref name="unloadAllLoadedObjects"/> the assets taken from it are
    /// released too; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Asset[] released;
        lock (_gate)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            released = unloadAllLoadedObjects ? _loaded.Values.Select(w => w.TryGetTarget(out var a) ? a : null).OfType<Asset>().ToArray() : Array.Empty<Asset>();
            _loaded.Clear();
            _kept.Clear();
            _data = default;
        }
        foreach (var asset in released)
        {
            try { asset.Release(); }
            catch (Exception e) { EngineLog.Warning($"releasing '{asset.Name}' failed: {e.Message}"); }
        }
    }

    public override string ToString() => "AssetBundle " + Name;
}
