using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>A texture uploaded to the window's graphics context; released with its asset.</summary>
internal sealed class RaylibTextureHandle : IDisposable
{
    public RaylibTextureHandle(Raylib_cs.Texture2D texture) { Texture = texture; }

    public Raylib_cs.Texture2D Texture { get; }

    public void Dispose()
    {
        // after the window is gone its context is too, and so is every texture in it
        if (RaylibBackend.IsWindowOpen && Texture.Id != 0) RL.UnloadTexture(Texture);
    }
}
