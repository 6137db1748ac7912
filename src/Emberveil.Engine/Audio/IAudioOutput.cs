namespace Emberveil.Engine;

/// <summary>Where sounds go: the sound device, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>True when nothing is heard (no device, or headless).</summary>
    bool IsSilent { get; }

    IAudioVoice Play(AudioClip clip, bool loop, float volume);

    /// <summary>Once per frame: restarts loops and frees finished sounds.</summary>
    void Update();

    /// <summary>Stops every sound (engine reset, shutdown).</summary>
    void StopAll();
}
