using System.Numerics;

namespace Emberveil.Engine;

/// <summary>Keyframes of the animated object's own transform, in time order; between keys it moves in straight lines.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IEnumerable<TransformKey> keys, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public IReadOnlyList<TransformKey> Keys { get; }
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds from the first key at time 0 to the last.</summary>
    public float Length => Keys.Count == 0 ? 0 : Keys[^1].Time;

    /// <summary>The placement at a time within the clip (clamped to its keys).</summary>
    public TransformKey Sample(float time)
    {
        if (Keys.Count == 0) return new TransformKey(time, Vector3.Zero, Quaternion.Identity, Vector3.One);
        if (time <= Keys[0].Time) return Keys[0];
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
            return new TransformKey(time, Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), Vector3.Lerp(a.Scale, b.Scale, t));
        }
        return Keys[^1];
    }

    public override string ToString() => Name;
}
