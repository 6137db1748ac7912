using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// A booted headless engine on a manual clock whose frames take no time (so real transfers are never seen
/// as stalls), with the data and packaged folders in a temporary directory. Tests move time on explicitly.
/// </summary>
public sealed class UpdateTestBed : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "ev-update-" + Guid.NewGuid().ToString("N"));
    public readonly ManualClock Clock = new(0);
    readonly string _webUrl = AppConst.WebUrl;

    public UpdateTestBed(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Directory.CreateDirectory(Root);
        Application.ResetOverrides();
        Application.Platform = platform;
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Application.StreamingAssetsPath = Path.Combine(Root, "packaged");
        Application.DataPath = Path.Combine(Root, "app");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        Engine.Engine.Boot(new HeadlessBackend(), Clock);
        AppConst.IsUseLebian = false;
        Directory.CreateDirectory(DataPath);
    }

    public string DataPath => Util.DataPath;

    public string Packaged => Application.StreamingAssetsPath;

    /// <summary>Starts a task on the engine's scheduler.</summary>
    public TaskHandle Start(System.Collections.IEnumerator routine) => Emberveil.Engine.TaskScheduler.Start(null, routine);

    /// <summary>
    /// Runs frames until the condition holds, yielding the processor between frames so background transfers
    /// move on. Bounded in frames and in wall time; false when the bound came first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 200_000, int maxSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int i = 0; i < maxFrames && DateTime.UtcNow < deadline; i++)
        {
            if (condition()) return true;
            Engine.Engine.Step();
            if ((i & 7) == 7) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Moves the clock on by whole seconds and runs one frame to see it.</summary>
    public void Advance(double seconds)
    {
        Clock.Skip(seconds);
        Engine.Engine.Step();
    }

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        FileUtils.isStop = true;
        Engine.Engine.Shutdown();
        Application.ResetOverrides();
        AppConst.IsUseLebian = false;
        AppConst.WebUrl = _webUrl;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
