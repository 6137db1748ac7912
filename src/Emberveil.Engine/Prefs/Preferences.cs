using System.Diagnostics;

namespace Emberveil.Engine;

/// <summary>
/// The preference store: int, float and string values by key, persisted under the persistent data path.
/// Loaded on first use; saved on Save, when the engine quits or shuts down, and at the end of a frame
/// when something changed (at most once a second). Any thread may call it.
/// </summary>
public static class Preferences
{
    /// <summary>Real seconds between two automatic saves of a changed store.</summary>
    public const double AutoSaveInterval = 1.0;

    static readonly object Gate = new();
    static readonly Stopwatch SinceSave = Stopwatch.StartNew();
    static Dictionary<string, PreferenceValue>? _values;
    static string? _loadedFrom;
    static bool _dirty;

    static Preferences()
    {
        Engine.FrameEnded += OnFrameEnded;
        Engine.Resetting += OnResetting;
    }

    /// <summary>The store file for the current persistent data path.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, PreferenceFile.FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var v) ? v.String : defaultValue;

    public static void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public static void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public static void SetString(string key, string? value) => Set(key, PreferenceValue.Of(value ?? ""));

    public static bool HasKey(string key)
    {
        if (key == null) return false;
        lock (Gate) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        if (key == null) return;
        lock (Gate) if (Values().Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            var values = Values();
            if (values.Count == 0) return;
            values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store now if anything changed since the last write.</summary>
    public static void Save()
    {
        lock (Gate) SaveLocked();
    }

    static bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        if (key == null) return false;
        lock (Gate) return Values().TryGetValue(key, out value) && value.Kind == kind;
    }

    static void Set(string key, PreferenceValue value)
    {
        if (key == null) return;
        lock (Gate)
        {
            var values = Values();
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            _dirty = true;
        }
    }

    static Dictionary<string, PreferenceValue> Values()
    {
        if (_values != null) return _values;
        var path = FilePath;
        _loadedFrom = path;
        try
        {
            // a temporary file left by an interrupted save is never the store
            var leftover = AtomicFile.TemporaryPath(path);
            if (File.Exists(leftover)) File.Delete(leftover);
            _values = PreferenceFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"preference store {path} cannot be read, starting empty: {e.Message}");
            _values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            // garbage, a half-written file or values of the wrong type
            EngineLog.Warning($"preference store {path} is corrupt and was replaced by an empty one: {e.Message}");
            PreferenceFile.SetAside(path);
            _values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            _dirty = true;
            SaveLocked();
        }
        return _values;
    }

    static void SaveLocked()
    {
        if (!_dirty || _values == null || _loadedFrom == null) return;
        try
        {
            PreferenceFile.Write(_loadedFrom, _values);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"preference store {_loadedFrom} cannot be written: {e.Message}");
        }
        SinceSave.Restart();
    }

    static void OnFrameEnded()
    {
        lock (Gate)
        {
            if (!_dirty) return;
            if (Engine.QuitRequested || SinceSave.Elapsed.TotalSeconds >= AutoSaveInterval) SaveLocked();
        }
    }

    static void OnResetting()
    {
        lock (Gate)
        {
            SaveLocked();
            _values = null;
            _loadedFrom = null;
            _dirty = false;
        }
    }
}
