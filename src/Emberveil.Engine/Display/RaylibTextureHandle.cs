using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>A texture uploaded to the window's graphics context; released with its asset.</summary>
internal sealed class RaylibTextureHandle : IDisposable
{
    public RaylibTextureHandle(Raylib_cs.Texture2D texture) { Generation = RaylibBackend.WindowGeneration; Texture = texture; }

    public Raylib_cs.Texture2D Texture { get; }

    /// <summary>The window the handle belongs to.</summary>
    public int Generation { get; }

    public bool IsCurrent => RaylibBackend.IsWindowOpen && Generation == RaylibBackend.WindowGeneration;

    public void Dispose()
    {
        // after the window is gone its context is too, and so is every texture in it
        if (IsCurrent && Texture.Id != 0) RL.UnloadTexture(Texture);
    }
}
