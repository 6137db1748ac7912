namespace Emberveil.Engine;

/// <summary>A display backend that also owns the sound device.</summary>
public interface IAudioProvider
{
    IAudioOutput Audio { get; }
}
