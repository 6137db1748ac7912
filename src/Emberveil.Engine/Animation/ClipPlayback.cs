/*
 * Keeps the playhead that Animator and LegacyAnimation drive. Start only sets the state, so
 * callers follow it with Apply to place the object at once; Advance then moves the time each frame
 * and applies it.
 */
namespace Emberveil.Engine;

/// <summary>One clip playing on a transform: its time, its end, and the placement it sets each frame.</summary>
internal sealed class ClipPlayback
{
    public AnimationClip? Clip;
    public float Time;
    public bool IsPlaying;

    public void Start(AnimationClip clip, float time)
    {
        Clip = clip;
        Time = time;
        IsPlaying = true;
    }

    public void Advance(float deltaTime, Transform transform)
    {
        if (!IsPlaying || Clip == null) return;
        Time += deltaTime;
        float length = Clip.Length;
        if (Time >= length)
        {
            // The overshoot is kept: at length 2, time 2.3 becomes 0.3. A zero length has no
            // remainder, so such a clip ends.
            if (Clip.WrapMode == WrapMode.Loop && length > 0) Time %= length;
            else
            {
                Time = length;
                IsPlaying = false;
            }
        }
        Apply(transform);
    }

    public void Apply(Transform transform)
    {
        if (Clip == null || Clip.Keys.Count == 0) return;
        var key = Clip.Sample(Time);
        transform.LocalPosition = key.Position;
        transform.LocalRotation = key.Rotation;
        transform.LocalScale = key.Scale;
    }
}
