namespace Emberveil.Engine;

/// <summary>Something that lives in one window's graphics context and is released with its asset.</summary>
internal abstract class RaylibWindowResource : IDisposable
{
    readonly int _generation = RaylibBackend.WindowGeneration;

    /// <summary>True while the window the resource was made in is still open.</summary>
    public bool IsCurrent => RaylibBackend.IsWindowOpen && _generation == RaylibBackend.WindowGeneration;

    public void Dispose()
    {
        // after the window is gone its context is too, and so is everything in it
        if (IsCurrent) Release();
    }

    protected abstract void Release();
}
