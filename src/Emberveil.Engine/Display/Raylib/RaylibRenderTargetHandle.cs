/*
 * Owns one raylib render target and unloads it on disposal, provided the window it was made in is
 * still open.
 */
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>The frame buffer behind a <see cref="RenderTexture"/>.</summary>
internal sealed class RaylibRenderTargetHandle : RaylibWindowResource
{
    public RaylibRenderTargetHandle(Raylib_cs.RenderTexture2D target) { Target = target; }

    public Raylib_cs.RenderTexture2D Target { get; }

    protected override void Release()
    {
        if (Target.Id != 0) RL.UnloadRenderTexture(Target);
    }
}
