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

    /// <summary>The application's own data folder (in the editor: the project's Assets folder).</summary>
    public static string DataPath
    {
        get => _dataPath ?? Path.Combine(AppContext.BaseDirectory, "Data");
        set => _dataPath = value;
    }

    /// <summary>The writable per-user folder: the user's data home + "/Emberveil".</summary>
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

    public static string TemporaryCachePath
    {
        get => _temporaryCachePath ?? Path.Combine(Path.GetTempPath(), "Emberveil");
        set => _temporaryCachePath = value;
    }

    /// <summary>Forgets every override (tests).</summary>
    public static void ResetOverrides()
    {
        _platform = null;
        _dataPath = _persistentDataPath = _streamingAssetsPath = _temporaryCachePath = null;
    }

    static string DefaultPersistentDataPath()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "Emberveil");
    }
}
