using System.Numerics;

namespace Emberveil.Engine;

/// <summary>One saturation-and-vignette pass; <see cref="Apply"/> is the same arithmetic the window's shader does.</summary>
public sealed record PostProcessEffect(float Saturation, float Vignette)
{
    /// <summary>The colour of a pixel at (u, v), both 0 to 1 across the picture, after the pass.</summary>
    public Color32 Apply(Color32 color, float u, float v)
    {
        var rgb = new Vector3(color.R, color.G, color.B) / 255f;
        float grey = Vector3.Dot(rgb, Luminance);
        rgb = Vector3.Clamp(new Vector3(grey) + (rgb - new Vector3(grey)) * Saturation, Vector3.Zero, Vector3.One);
        rgb *= VignetteFactor(u, v);
        return new Color32((byte)MathF.Round(rgb.X * 255), (byte)MathF.Round(rgb.Y * 255), (byte)MathF.Round(rgb.Z * 255), color.A);
    }

    /// <summary>1 at the centre, falling toward 1 - Vignette in the corners.</summary>
    public float VignetteFactor(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy) / 0.7071f);
        return 1f - Vignette * d * d;
    }

    public static readonly Vector3 Luminance = new(0.299f, 0.587f, 0.114f);
}
