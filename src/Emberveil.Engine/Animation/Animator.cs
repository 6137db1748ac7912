namespace Emberveil.Engine;

/// <summary>
/// Named states, each with a clip, on one layer (layer 0): the first state plays when the animator starts, and
/// any state can be played from a normalised time. Templates store the states as text.
/// </summary>
public sealed class Animator : Component, ISerializableComponent
{
    readonly ClipPlayback _playback = new();

    public List<AnimatorState> States { get; } = new();
    public string? CurrentState { get; private set; }
    public bool IsPlaying => _playback.IsPlaying;
    public float Time => _playback.Time;
    public int PlayCount { get; private set; }

    /// <summary>The clip of layer 0's current state; none on other layers or before a state played.</summary>
    public AnimationClip? GetCurrentClip(int layer) => layer == 0 ? _playback.Clip : null;

    /// <summary>Plays the state (or the state whose clip has that name) from a normalised time, 0 to 1.</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (layer != 0) return false;
        var state = States.FirstOrDefault(s => s.Name == stateName) ?? States.FirstOrDefault(s => s.Clip.Name == stateName);
        if (state == null) return false;
        CurrentState = state.Name;
        _playback.Start(state.Clip, Math.Clamp(normalizedTime, 0f, 1f) * state.Clip.Length);
        _playback.Apply(Transform);
        PlayCount++;
        return true;
    }

    // the entry state is there as soon as the object is active, so its clip can be asked for before the first frame
    protected internal override void OnCreated() => PlayEntryState();

    // states given after the component was made are in place by its first frame
    protected internal override void OnStarted() => PlayEntryState();

    void PlayEntryState()
    {
        if (States.Count > 0 && CurrentState == null) Play(States[0].Name);
    }

    protected internal override void OnFrame() => _playback.Advance(GameClock.DeltaTime, Transform);

    public void SaveFields(ComponentFields fields)
    {
        fields.Set("states", string.Join("\n", States.Select(s => s.Name)));
        fields.Set("clips", AnimationClipCodec.Write(States.Select(s => s.Clip)));
    }

    public void RestoreFields(ComponentFields fields)
    {
        States.Clear();
        var names = fields.Get("states", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var clips = AnimationClipCodec.Read(fields.Get<string>("clips", ""));
        for (int i = 0; i < Math.Min(names.Length, clips.Count); i++) States.Add(new AnimatorState(names[i], clips[i]));
    }
}
