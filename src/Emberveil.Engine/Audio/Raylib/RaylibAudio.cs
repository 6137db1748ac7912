/*
 * Plays clips on the raylib device: Play fetches or decodes the clip's sound, wraps a new alias of
 * it in a voice and lists that voice. Update has to be called regularly, because it restarts
 * looping voices and drops finished ones. The decoded sound is kept in the clip's BackendHandle,
 * so later plays on the same device skip the decoding.
 */
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>The sound device through raylib. Each clip is decoded once; every voice plays an alias of it.</summary>
public sealed class RaylibAudio : IAudioOutput
{
    readonly List<RaylibVoice> _voices = new();

    /// <summary>Counts device openings; clips decoded for an earlier device are decoded again.</summary>
    internal static int DeviceGeneration { get; private set; }

    public RaylibAudio() => DeviceGeneration++;

    public bool IsSilent => false;

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        var sound = Decoded(clip);
        // A clip that cannot be decoded gets a voice of length zero, whose IsPlaying is false from
        // the start.
        if (sound == null) return new SilentVoice(0, false, volume);
        var voice = new RaylibVoice(RL.LoadSoundAlias(sound.Sound), loop, volume);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        // Runs backwards so that RemoveAt shifts only voices already visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (!_voices[i].Update()) _voices.RemoveAt(i);
    }

    public void StopAll()
    {
        foreach (var v in _voices) v.Stop();
        _voices.Clear();
    }

    static RaylibSound? Decoded(AudioClip clip)
    {
        if (clip.BackendHandle is RaylibSound { Generation: var g } cached && g == DeviceGeneration) return cached;
        var wave = RL.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Encoded);
        if (wave.SampleCount == 0)
        {
            EngineLog.Warning($"audio clip '{clip.Name}' could not be decoded");
            RL.UnloadWave(wave);
            return null;
        }
        var sound = new RaylibSound(RL.LoadSoundFromWave(wave));
        RL.UnloadWave(wave);
        clip.BackendHandle = sound;
        return sound;
    }
}
