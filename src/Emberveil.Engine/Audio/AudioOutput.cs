namespace Emberveil.Engine;

/// <summary>The current audio output: the backend's sound device when it has one, otherwise silence.</summary>
public static class AudioOutput
{
    static readonly SilentAudio Silent = new();

    static AudioOutput() => Engine.Resetting += () => Current.StopAll();

    public static IAudioOutput Current => (Engine.Backend as IAudioProvider)?.Audio ?? Silent;
}
