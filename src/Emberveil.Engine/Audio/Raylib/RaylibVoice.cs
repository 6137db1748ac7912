/*
 * Plays one sound alias from construction until it ends or is stopped, then unloads it once.
 * Looping is done by Update, which starts the alias again after it has run out, and _released
 * keeps later calls away from the unloaded alias.
 */
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>One alias of a decoded clip, playing on the device.</summary>
internal sealed class RaylibVoice : IAudioVoice
{
    readonly Raylib_cs.Sound _alias;
    readonly bool _loop;
    float _volume;
    bool _released;

    public RaylibVoice(Raylib_cs.Sound alias, bool loop, float volume)
    {
        _alias = alias;
        _loop = loop;
        // Goes through the property so that the device has the volume before playback starts.
        Volume = volume;
        RL.PlaySound(_alias);
    }

    /// <summary>
    /// A looping voice counts as playing even between the end of a pass and the next Update.
    /// </summary>
    public bool IsPlaying => !_released && (_loop || RL.IsSoundPlaying(_alias));

    public float Volume
    {
        get => _volume;
        set { _volume = value; if (!_released) RL.SetSoundVolume(_alias, value); }
    }

    /// <summary>False once the voice is finished and released.</summary>
    public bool Update()
    {
        if (_released) return false;
        if (RL.IsSoundPlaying(_alias)) return true;
        if (_loop) { RL.PlaySound(_alias); return true; }
        Release();
        return false;
    }

    public void Stop()
    {
        if (_released) return;
        RL.StopSound(_alias);
        Release();
    }

    void Release()
    {
        _released = true;
        RL.UnloadSoundAlias(_alias);
    }
}
