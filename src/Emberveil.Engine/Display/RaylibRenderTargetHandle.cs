using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>The frame buffer behind a <see cref="RenderTexture"/>.</summary>
internal sealed class RaylibRenderTargetHandle : IDisposable
{
    public RaylibRenderTargetHandle(Raylib_cs.RenderTexture2D target) { Generation = RaylibBackend.WindowGeneration; Target = target; }

    public Raylib_cs.RenderTexture2D Target { get; }

    /// <summary>The window the handle belongs to.</summary>
    public int Generation { get; }

    public bool IsCurrent => RaylibBackend.IsWindowOpen && Generation == RaylibBackend.WindowGeneration;

    public void Dispose()
    {
        if (IsCurrent && Target.Id != 0) RL.UnloadRenderTexture(Target);
    }
}
