namespace Emberveil.Engine;

/// <summary>
/// A material as bundles carry it: shader name, render queue, main texture, and named textures (by texture
/// asset name), floats and colours. <see cref="CreateMaterial"/> turns it into a live <see cref="Material"/>.
/// </summary>
public sealed class MaterialDescription : Asset
{
    public MaterialDescription(string name) : base(name) { }

    public string ShaderName { get; set; } = "";
    public int RenderQueue { get; set; } = Shader.GeometryQueue;

    /// <summary>Name of the texture asset used as the main texture; empty for none.</summary>
    public string MainTextureName { get; set; } = "";

    /// <summary>Texture property name → texture asset name.</summary>
    public Dictionary<string, string> Textures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Color32> Colors { get; } = new(StringComparer.Ordinal);

    /// <summary>A live material; texture names are resolved through <paramref name="findTexture"/> (missing ones stay empty).</summary>
    public Material CreateMaterial(Func<string, Texture?>? findTexture = null)
    {
        var material = new Material(ShaderName) { Name = Name, RenderQueue = RenderQueue };
        Texture? Find(string textureName) => textureName.Length == 0 ? null : findTexture?.Invoke(textureName);
        foreach (var (property, texture) in Textures) material.SetTexture(property, Find(texture));
        if (MainTextureName.Length > 0) material.MainTexture = Find(MainTextureName);
        foreach (var (property, value) in Floats) material.SetFloat(property, value);
        foreach (var (property, value) in Colors) material.SetColor(property, value);
        return material;
    }
}
