using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>A texture uploaded to the window's graphics context.</summary>
internal sealed class RaylibTextureHandle : RaylibWindowResource
{
    public RaylibTextureHandle(Raylib_cs.Texture2D texture) { Texture = texture; }

    public Raylib_cs.Texture2D Texture { get; }

    protected override void Release()
    {
        if (Texture.Id != 0) RL.UnloadTexture(Texture);
    }
}
