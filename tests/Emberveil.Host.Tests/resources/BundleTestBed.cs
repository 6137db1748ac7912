using Emberveil.Engine;

namespace Emberveil.Host.Tests.Resources;

/// <summary>
/// A desktop player with its folders under a fresh temp directory, a headless engine on the manual clock
/// (30 frames per second), the bundle manager, and the log lines collected.
/// </summary>
public abstract class BundleTestBed : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "emberveil-bm-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    readonly Action<LogLevel, string> _listener;

    protected BundleTestBed(params (string Name, string Value)[] settings)
    {
        Application.ResetOverrides();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.DataPath = Path.Combine(Root, "app", "Data");
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Application.StreamingAssetsPath = Path.Combine(Root, "app", "StreamingAssets");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        AppConfig.FromValues(settings).Apply();
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        Directory.CreateDirectory(Util.DataPath);
        EngineLog.WriteToConsole = false;
        _listener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        EngineLog.MessageLogged += _listener;
    }

    protected static AssetBundleManager Manager => AssetBundleManager.Instance!;

    /// <summary>The data folder, where downloaded bundles and the manifest live.</summary>
    protected static string Persistent(string name) => Path.Combine(Util.DataPath, name);

    /// <summary>The packaged content folder.</summary>
    protected static string Packaged(string name) => Path.Combine(Application.StreamingAssetsPath, name);

    /// <summary>Writes a bundle holding one text asset per name, each text "name@bundle".</summary>
    protected static string WriteBundle(string path, params string[] textAssets)
    {
        var writer = new AssetBundleWriter();
        foreach (var asset in textAssets) writer.AddText(asset, asset + "@" + Path.GetFileName(path));
        writer.WriteToFile(path);
        return path;
    }

    /// <summary>Writes the manifest bundle "StreamingAssets" into the data folder and loads it.</summary>
    protected static void InstallManifest(params (string Bundle, string[] Dependencies)[] bundles)
    {
        var builder = new BundleManifestBuilder();
        foreach (var (bundle, deps) in bundles) builder.Add(bundle, Hash128.Compute(System.Text.Encoding.UTF8.GetBytes(bundle)), deps);
        new AssetBundleWriter().AddManifest(builder.Build()).WriteToFile(Persistent("StreamingAssets"));
        Manager.Initialize();
    }

    protected List<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>Runs frames for this many seconds of game clock.</summary>
    protected static void RunSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds * 30);
        for (int i = 0; i < frames; i++) Engine.Engine.Step();
    }

    /// <summary>Frames until the condition holds, bounded; reads finish on worker threads.</summary>
    protected static void StepUntil(Func<bool> condition)
    {
        if (!Engine.Engine.StepUntil(condition, TimeSpan.FromSeconds(20))) throw new TimeoutException("condition not reached");
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        Engine.Engine.Shutdown();
        Application.ResetOverrides();
        AppConfig.FromValues().Apply();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
