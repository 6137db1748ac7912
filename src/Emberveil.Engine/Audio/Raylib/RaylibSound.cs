using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>A decoded clip held by the sound device; released with the clip.</summary>
internal sealed class RaylibSound : IDisposable
{
    public RaylibSound(Raylib_cs.Sound sound) { Sound = sound; Generation = RaylibAudio.DeviceGeneration; }

    public Raylib_cs.Sound Sound { get; }
    public int Generation { get; }

    public void Dispose()
    {
        // a sound of a device that was closed since then must not be touched
        if (RL.IsAudioDeviceReady() && Generation == RaylibAudio.DeviceGeneration) RL.UnloadSound(Sound);
    }
}
