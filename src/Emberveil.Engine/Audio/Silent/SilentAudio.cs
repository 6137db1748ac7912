namespace Emberveil.Engine;

/// <summary>Plays nothing, but a sound "plays" for its clip's length on the game clock, so logic waiting on it behaves.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public bool IsSilent => true;

    public IAudioVoice Play(AudioClip clip, bool loop, float volume) =>
        new SilentVoice(AudioClipInfo.LengthSeconds(clip), loop, volume);

    public void Update() { }
    public void StopAll() { }
}
