using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>UI sounds through the engine's one-shot player (silent when the machine has no sound device).</summary>
public sealed class EngineUiSoundPlayer : IUiSoundPlayer
{
    public void Play(AudioClip clip, float volume) => AudioPlayer.PlayClipAtPoint(clip, Vector3.Zero, volume);
}
