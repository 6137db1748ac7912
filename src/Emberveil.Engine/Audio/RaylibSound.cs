using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>A decoded clip held by the sound device; released with the clip.</summary>
internal sealed class RaylibSound : IDisposable
{
    public RaylibSound(Raylib_cs.Sound sound) { Sound = sound; }

    public Raylib_cs.Sound Sound { get; }

    public void Dispose()
    {
        if (RL.IsAudioDeviceReady()) RL.UnloadSound(Sound); // a closed device has freed it already
    }
}
