using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Releases every loaded asset that nothing references any more: textures, sounds and meshes, with their
/// uploaded and decoded copies (the engine's <see cref="LoadedAssets"/>). A part that keeps assets of its own
/// for speed can add its own step through <see cref="Sweep"/>, run before the engine's.
/// </summary>
public static class UnusedAssets
{
    public static Action? Sweep { get; set; }

    public static LoadedAssets.Counts Release()
    {
        try { Sweep?.Invoke(); }
        catch (Exception e) { DebugEx.LogWarning("releasing unused assets: " + e.Message); }
        return LoadedAssets.ReleaseUnused();
    }
}
