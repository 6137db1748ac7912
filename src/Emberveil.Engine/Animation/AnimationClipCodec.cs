/*
 * Stores clips as a JSON array for the components' saved fields and rebuilds them. Write and Read
 * must agree on StoredClip and on the order of the 11 numbers: time, position, rotation with W
 * last, scale.
 */
using System.Numerics;
using System.Text.Json;

namespace Emberveil.Engine;

/// <summary>Clips as the JSON text an object template stores: name, wrap mode and keys of 11 numbers each.</summary>
internal static class AnimationClipCodec
{
    sealed record StoredClip(string Name, int Wrap, float[][] Keys);

    public static string Write(IEnumerable<AnimationClip> clips) =>
        JsonSerializer.Serialize(clips.Select(c => new StoredClip(c.Name, (int)c.WrapMode, c.Keys.Select(k => new[]
        {
            k.Time, k.Position.X, k.Position.Y, k.Position.Z, k.Rotation.X, k.Rotation.Y, k.Rotation.Z, k.Rotation.W,
            k.Scale.X, k.Scale.Y, k.Scale.Z,
        }).ToArray())).ToArray());

    public static List<AnimationClip> Read(string? json)
    {
        var clips = new List<AnimationClip>();
        if (string.IsNullOrEmpty(json)) return clips;
        // Malformed JSON throws before any clip is added, so the caller gets an empty list.
        try
        {
            foreach (var c in JsonSerializer.Deserialize<StoredClip[]>(json) ?? [])
            {
                // Keys without exactly 11 numbers are dropped; the clip's constructor sorts the
                // rest by time.
                var keys = c.Keys.Where(k => k.Length == 11).Select(k => new TransformKey(k[0], new Vector3(k[1], k[2], k[3]),
                    new Quaternion(k[4], k[5], k[6], k[7]), new Vector3(k[8], k[9], k[10])));
                // Any stored wrap number except Loop's 2 reads as Once.
                clips.Add(new AnimationClip(c.Name, keys, c.Wrap == (int)WrapMode.Loop ? WrapMode.Loop : WrapMode.Once));
            }
        }
        catch (JsonException e) { EngineLog.Warning("animation clips could not be read: " + e.Message); }
        return clips;
    }
}
