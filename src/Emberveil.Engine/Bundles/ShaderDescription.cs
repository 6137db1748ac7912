namespace Emberveil.Engine;

/// <summary>A shader as bundles carry it: its name (the asset name), render queue and property defaults.</summary>
public sealed class ShaderDescription : Asset
{
    public ShaderDescription(string name) : base(name) { }

    public int RenderQueue { get; set; } = Shader.GeometryQueue;

    /// <summary>Texture property name → default texture asset name (may be empty).</summary>
    public Dictionary<string, string> Textures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
}
