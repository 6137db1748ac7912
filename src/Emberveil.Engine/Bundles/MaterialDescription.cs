namespace Emberveil.Engine;

/// <summary>A material as bundles carry it: shader, render queue, main texture, named textures and floats.</summary>
public sealed class MaterialDescription : Asset
{
    public MaterialDescription(string name) : base(name) { }

    public string ShaderName { get; set; } = "";
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Name of the texture asset used as the main texture; empty for none.</summary>
    public string MainTextureName { get; set; } = "";

    /// <summary>Texture property name → texture asset name.</summary>
    public Dictionary<string, string> Textures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
}
