using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>Where UI sounds go: the engine's sound player unless replaced (null plays nothing).</summary>
public static class UiSounds
{
    public static IUiSoundPlayer? Player { get; set; } = new EngineUiSoundPlayer();

    /// <summary>The last clip asked for, played or not.</summary>
    public static AudioClip? LastClip { get; private set; }

    public static void Play(AudioClip clip, float volume)
    {
        UiToolkit.EnsureHooked();
        LastClip = clip;
        if (volume <= 0) return;
        try { Player?.Play(clip, volume); }
        catch (Exception e) { EngineLog.Warning($"UI sound {clip.Name} failed: {e.Message}"); }
    }

    internal static void Reset() { Player = new EngineUiSoundPlayer(); LastClip = null; }
}
