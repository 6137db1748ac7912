/*
 * Lets whoever called IAudioOutput.Play poll, adjust or stop that sound.
 */
namespace Emberveil.Engine;

/// <summary>One playing sound.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}
