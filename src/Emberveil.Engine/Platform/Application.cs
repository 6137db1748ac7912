namespace Emberveil.Engine;

/// <summary>Application facts: platform identity and folders. Every folder can be overridden (command line, tests).</summary>
public static class Application
{
    static RuntimePlatform? _platform;
    static string? _dataPath, _persistentDataPath, _streamingAssetsPath, _temporaryCachePath;

    /// <summary>The running platform; the desktop player of this operating system unless simulated.</summary>
    public static RuntimePlatform Platform
    {
        get => _platform ?? (OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer);
        set => _platform = value;
    }

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
    public static bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The desktop player on any desktop system; the host treats them all as its Windows desktop player variant.</summary>
    public static bool IsDesktopPlayer => Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXPlayer;

    /// <summary>
    /// The product's name, which names the per-user and temporary folders. The player passes it in at boot; the
    /// engine knows no product, so the default folders cannot be had before it is set.
    /// </summary>
    public static string? ProductName { get; set; }

    /// <summary>The application's own data folder (in the editor: the project's Assets folder).</summary>
    public static string DataPath
    {
        get => _dataPath ?? Path.Combine(AppContext.BaseDirectory, "Data");
        set => _dataPath = value;
    }

    /// <summary>The writable per-user folder: the user's data home + "/" + the product's name.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ?? DefaultPersistentDataPath();
        set => _persistentDataPath = value;
    }

    /// <summary>The packaged content folder "StreamingAssets" next to the executable.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streamingAssetsPath = value;
    }

    /// <summary>The temporary folder + "/" + the product's name.</summary>
    public static string TemporaryCachePath
    {
        get => _temporaryCachePath ?? Path.Combine(Path.GetTempPath(), RequiredProductName());
        set => _temporaryCachePath = value;
    }

    /// <summary>The engine's version text (reported with crash data).</summary>
    public static string EngineVersion =>
        typeof(Application).Assembly.GetName().Version?.ToString() ?? "0.0.0.0";

    /// <summary>The application's own package identifier, as the phone knows it; empty on the desktop unless set (the SDK simulator sets it).</summary>
    public static string Identifier { get; set; } = "";

    /// <summary>Asks the engine to end after the current frame.</summary>
    public static void Quit() => Engine.Quit();

    /// <summary>The address last passed to OpenURL (also in headless runs, where no browser starts).</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>Set to false to keep OpenURL from starting the system browser even with a window.</summary>
    public static bool LaunchBrowser { get; set; } = true;

    /// <summary>
    /// Opens a web or mail address in the system browser. Other kinds of address (local files,
    /// programs) are refused: the address may come from downloaded scripts.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !BrowserLauncher.IsAllowed(url))
        {
            EngineLog.Warning("OpenURL refused an address that is not a web or mail address: " + url);
            return;
        }
        LastOpenedUrl = url;
        if (LaunchBrowser && !Engine.Backend.IsHeadless) BrowserLauncher.Open(url);
    }

    /// <summary>Where clipboard text goes; in memory until the window backend installs the system clipboard.</summary>
    public static IClipboardProvider Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The clipboard text; null is stored as empty text, and a failing clipboard reads as empty.</summary>
    public static string ClipboardText
    {
        get
        {
            try { return Clipboard.GetText() ?? ""; }
            catch (Exception e) { EngineLog.Warning("clipboard read failed: " + e.Message); return ""; }
        }
        set
        {
            try { Clipboard.SetText(value ?? ""); }
            catch (Exception e) { EngineLog.Warning("clipboard write failed: " + e.Message); }
        }
    }

    /// <summary>Forgets every override (tests).</summary>
    public static void ResetOverrides()
    {
        _platform = null;
        _dataPath = _persistentDataPath = _streamingAssetsPath = _temporaryCachePath = null;
        LastOpenedUrl = null;
        LaunchBrowser = true;
        Identifier = "";
        Clipboard = new MemoryClipboard();
    }

    static string DefaultPersistentDataPath()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, RequiredProductName());
    }

    static string RequiredProductName() =>
        string.IsNullOrEmpty(ProductName)
            ? throw new InvalidOperationException("the product name is not set; the player sets Application.ProductName at boot")
            : ProductName;
}
