namespace Emberveil.Engine;

/// <summary>How a renderer draws: shader name, render queue (lower first), colour, main texture and named properties.</summary>
public sealed class Material : Asset
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";
    /// <summary>The depth comparison; <see cref="ZTestAlways"/> draws over everything drawn before.</summary>
    public const string ZTestName = "_ZTest";
    public const float ZTestAlways = 8;

    readonly Dictionary<string, Asset?> _textures = new();
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color32> _colors = new();
    int? _renderQueue;

    public Material(Shader shader) : base(shader.Name) { Shader = shader; }
    public Material(string shaderName) : this(Shader.Find(shaderName)) { }

    /// <summary>A copy with its own property tables.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
    }

    public Shader Shader { get; set; }
    public string ShaderName => Shader.Name;

    /// <summary>Draw order among renderers; the shader's queue unless set.</summary>
    public int RenderQueue { get => _renderQueue ?? Shader.RenderQueue; set => _renderQueue = value; }

    public bool IsTransparent => RenderQueue >= Shader.TransparentQueue;

    /// <summary>Drawn without the depth test (editor overlays that must show through the scene).</summary>
    internal bool IgnoresDepth => GetFloat(ZTestName) == ZTestAlways;

    public Color32 Color { get => GetColor(ColorName); set => SetColor(ColorName, value); }

    public Texture? MainTexture { get => GetTexture(MainTextureName) as Texture; set => SetTexture(MainTextureName, value); }

    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;
    public void SetTexture(string name, RenderTexture? texture) => _textures[name] = texture;
    /// <summary>A <see cref="Texture"/>, a <see cref="RenderTexture"/> or null.</summary>
    public Asset? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetColor(string name, Color32 value) => _colors[name] = value;
    public Color32 GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color32.White;

    public bool HasProperty(string name) => _textures.ContainsKey(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name);
}
