using Emberveil.Engine;

namespace Emberveil.Engine.Tests.Window;

/// <summary>Opens a real window on the engine for one test, and reads screenshots back as pixels.</summary>
sealed class WindowSession : IDisposable
{
    public WindowSession(int width, int height)
    {
        Backend = new RaylibBackend { Resizable = false };
        Backend.Open("Emberveil window test", width, height);
        Engine.Boot(Backend, new ManualClock(1 / 30.0));
    }

    public RaylibBackend Backend { get; }

    /// <summary>Runs a couple of frames, saves the next one and returns its pixels as [y, x] RGBA.</summary>
    public Color32[,] Capture(string path)
    {
        Engine.Run(2);
        var request = Screenshot.Capture(path);
        Engine.Step();
        if (!request.Succeeded) throw new InvalidOperationException("screenshot failed: " + path);
        return ImagePixels.Read(path);
    }

    public void Dispose() => Engine.Shutdown();
}
