namespace Emberveil.Engine;

/// <summary>A shader by name. Drawing uses one vertex-coloured, textured, alpha-blended program for every name;
/// the name and the default render queue are kept so content can tell materials apart.</summary>
public sealed class Shader
{
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    Shader(string name, int renderQueue) { Name = name; RenderQueue = renderQueue; }

    public string Name { get; }
    public int RenderQueue { get; }

    /// <summary>Always gives a shader: names containing "Transparent" default to the transparent queue.</summary>
    public static Shader Find(string name) =>
        new(name, name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) ? TransparentQueue : GeometryQueue);

    public override string ToString() => Name;
}
