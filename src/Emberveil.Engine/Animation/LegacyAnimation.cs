namespace Emberveil.Engine;

/// <summary>
/// Plays transform clips on its own object: one default clip and others by name, each once or in a loop as the
/// animation's wrap mode says. Templates store the clips as text.
/// </summary>
public sealed class LegacyAnimation : Component, ISerializableComponent
{
    readonly ClipPlayback _playback = new();

    public List<AnimationClip> Clips { get; } = new();
    /// <summary>The clip <see cref="Play()"/> plays; the first clip unless set.</summary>
    public AnimationClip? Clip { get => _clip ?? Clips.FirstOrDefault(); set => _clip = value; }
    AnimationClip? _clip;

    /// <summary>Given to a clip when it starts playing.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Once;
    public bool PlayAutomatically { get; set; }

    public bool IsPlaying => _playback.IsPlaying;
    public AnimationClip? Playing => _playback.Clip;
    public float Time => _playback.Time;
    /// <summary>How many times a clip was started, for diagnostics and tests.</summary>
    public int PlayCount { get; private set; }

    public bool Play() => Clip is { } clip && Start(clip);

    public bool Play(string clipName) => Clips.FirstOrDefault(c => c.Name == clipName) is { } clip && Start(clip);

    bool Start(AnimationClip clip)
    {
        clip.WrapMode = WrapMode;
        _playback.Start(clip, 0);
        _playback.Apply(Transform);
        PlayCount++;
        return true;
    }

    public void Stop() => _playback.IsPlaying = false;

    protected internal override void OnStarted() { if (PlayAutomatically) Play(); }

    protected internal override void OnFrame() => _playback.Advance(GameClock.DeltaTime, Transform);

    public void SaveFields(ComponentFields fields)
    {
        fields.Set("clips", AnimationClipCodec.Write(Clips));
        fields.Set("wrapMode", WrapMode);
        fields.Set("playAutomatically", PlayAutomatically);
    }

    public void RestoreFields(ComponentFields fields)
    {
        Clips.Clear();
        Clips.AddRange(AnimationClipCodec.Read(fields.Get<string>("clips", "")));
        WrapMode = (WrapMode)fields.Get<long>("wrapMode", (long)WrapMode.Once);
        PlayAutomatically = fields.Get("playAutomatically", false);
    }
}
