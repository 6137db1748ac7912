namespace Emberveil.Engine;

/// <summary>
/// Font names to font files. The UI's default name "Microsoft YaHei", and any name nobody registered, resolve to
/// the CJK-capable font found on this machine (<see cref="FontLocator"/>), so Chinese text is readable everywhere.
/// </summary>
public static class Fonts
{
    public const string DefaultName = "Microsoft YaHei";

    static readonly Dictionary<string, string> Registered = new(StringComparer.OrdinalIgnoreCase);
    static readonly HashSet<int> Wanted = new();
    static string? _configured;
    static string? _found;
    static bool _searched;

    /// <summary>A font file to use instead of searching (from configuration or the command line).</summary>
    public static string? ConfiguredPath
    {
        get => _configured;
        set { _configured = value; _searched = false; _found = null; }
    }

    /// <summary>The default font file, or null when this machine has none that shows Chinese.</summary>
    public static string? DefaultPath
    {
        get
        {
            if (!_searched) { _found = FontLocator.Find(_configured); _searched = true; }
            return _found;
        }
    }

    public static void Register(string name, string path) => Registered[name] = path;

    public static bool Unregister(string name) => Registered.Remove(name);

    /// <summary>The file registered for the name; otherwise the default font file (null when there is none).</summary>
    public static string? Resolve(string? name) =>
        name != null && Registered.TryGetValue(name, out var path) ? path : DefaultPath;

    /// <summary>Reads a font file as a single face (collections give their first face); null when unreadable.</summary>
    public static byte[]? LoadFace(string path, int faceIndex = 0)
    {
        try { return TtcFaceExtractor.Extract(File.ReadAllBytes(path), faceIndex); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Asks the window backend to have these characters ready before they are first drawn.</summary>
    public static void Preload(string text)
    {
        lock (Wanted)
            foreach (var rune in text.EnumerateRunes()) Wanted.Add(rune.Value);
    }

    /// <summary>Characters asked for since the last call (taken by the backend's glyph cache).</summary>
    internal static List<int> TakePreloads()
    {
        lock (Wanted)
        {
            var list = Wanted.ToList();
            Wanted.Clear();
            return list;
        }
    }
}
