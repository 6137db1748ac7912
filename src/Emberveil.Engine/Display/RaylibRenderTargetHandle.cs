using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>The frame buffer behind a <see cref="RenderTexture"/>.</summary>
internal sealed class RaylibRenderTargetHandle : IDisposable
{
    public RaylibRenderTargetHandle(Raylib_cs.RenderTexture2D target) { Target = target; }

    public Raylib_cs.RenderTexture2D Target { get; }

    public void Dispose()
    {
        if (RaylibBackend.IsWindowOpen && Target.Id != 0) RL.UnloadRenderTexture(Target);
    }
}
