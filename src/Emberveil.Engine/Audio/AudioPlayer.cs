using System.Numerics;

namespace Emberveil.Engine;

/// <summary>Fire-and-forget sounds.</summary>
public static class AudioPlayer
{
    /// <summary>Plays a clip once. Sounds are not placed in space: the position is accepted and not used.</summary>
    public static IAudioVoice? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) =>
        clip == null ? null : AudioOutput.Current.Play(clip, false, Math.Clamp(volume, 0f, 1f));
}
