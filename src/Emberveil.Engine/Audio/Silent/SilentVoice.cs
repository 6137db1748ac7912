namespace Emberveil.Engine;

/// <summary>A sound that is not heard; it ends when its length of game clock has passed (never, when looping).</summary>
public sealed class SilentVoice : IAudioVoice
{
    readonly double _start = GameClock.TimeExact;
    readonly double _length;
    readonly bool _loop;
    bool _stopped;

    public SilentVoice(double lengthSeconds, bool loop, float volume)
    {
        _length = lengthSeconds;
        _loop = loop;
        Volume = volume;
    }

    public bool IsPlaying => !_stopped && _length > 0 && (_loop || GameClock.TimeExact - _start < _length);
    public float Volume { get; set; }
    public void Stop() => _stopped = true;
}
