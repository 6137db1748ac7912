namespace Emberveil.Engine;

/// <summary>
/// The engine's built-in resources: one bundle beside the player, built from the project's Resources folder and
/// never updated. Assets are named by their path under that folder without the last extension ("Music/bgm").
/// Main thread only.
/// </summary>
public static class BuiltInResources
{
    public const string BundleFileName = "Resources.emberveil";

    static string? _bundlePath;
    static AssetBundle? _bundle;
    static bool _opened;

    static BuiltInResources() { Engine.Resetting += Forget; }

    /// <summary>The bundle file; beside the player unless set (tests and tools).</summary>
    public static string BundlePath
    {
        get => _bundlePath ?? Path.Combine(AppContext.BaseDirectory, BundleFileName);
        set { Forget(); _bundlePath = value; }
    }

    /// <summary>The asset of that path and type, or null when there is none (a missing bundle gives null too).</summary>
    public static T? Load<T>(string? path) where T : Asset
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!_opened)
        {
            _opened = true;
            _bundle = File.Exists(BundlePath) ? AssetBundle.LoadFromFile(BundlePath) : null;
        }
        return _bundle?.LoadAsset<T>(path);
    }

    static void Forget()
    {
        _bundle?.Unload(true);
        _bundle = null;
        _opened = false;
    }
}
