namespace Emberveil.Engine;

/// <summary>The settings of the post-processing effect, for every camera with an enabled layer; volumes blend by weight.</summary>
public sealed class PostProcessVolume : Component
{
    /// <summary>Colour saturation: 1 leaves colours as they are, 0 is grey, above 1 is stronger.</summary>
    public float Saturation { get; set; } = 1f;
    /// <summary>How much the corners darken, 0 (none) to 1 (black corners).</summary>
    public float Vignette { get; set; }
    /// <summary>Share of this volume in the blend, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>The weighted blend of the volumes over the neutral effect; none without a volume of any weight.</summary>
    public static PostProcessEffect? Blend(IEnumerable<PostProcessVolume> volumes)
    {
        float saturation = 1f, vignette = 0f;
        bool any = false;
        foreach (var v in volumes)
        {
            float w = Math.Clamp(v.Weight, 0f, 1f);
            if (w <= 0) continue;
            any = true;
            saturation += (v.Saturation - saturation) * w;
            vignette += (v.Vignette - vignette) * w;
        }
        return any ? new PostProcessEffect(saturation, Math.Clamp(vignette, 0f, 1f)) : null;
    }
}
