using Emberveil.Engine;
using RL = Raylib_cs.Raylib;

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
        var image = RL.LoadImage(path);
        try
        {
            var pixels = new Color32[image.Height, image.Width];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[y, x] = new Color32(c.R, c.G, c.B, c.A);
                }
            return pixels;
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose() => Engine.Shutdown();
}
