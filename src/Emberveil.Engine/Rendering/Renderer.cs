namespace Emberveil.Engine;

/// <summary>Something the render pass draws for every camera whose culling mask includes the object's layer.</summary>
public abstract class Renderer : Component
{
    Material? _shared, _own;

    private protected Renderer() { }

    /// <summary>The material as given; shared with every other renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own copy of the material, made on first use so edits stay local.</summary>
    public Material? Material
    {
        get
        {
            if (_own == null && _shared != null) _own = new Material(_shared);
            return _own;
        }
        set => SharedMaterial = value;
    }

    public int RenderQueue => SharedMaterial?.RenderQueue ?? Shader.GeometryQueue;

    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected internal sealed override void OnCreated() => RenderRegistry.Renderers.Add(this);
    protected internal sealed override void OnDestroyed() => RenderRegistry.Renderers.Remove(this);
}
