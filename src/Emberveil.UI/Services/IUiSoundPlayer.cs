using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>Plays the UI's one-shot sounds (button clicks).</summary>
public interface IUiSoundPlayer
{
    void Play(AudioClip clip, float volume);
}
