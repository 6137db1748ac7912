namespace Emberveil.Engine;

/// <summary>Live cameras, renderers and colliders, so the render pass and ray casts need not walk every component.</summary>
internal static class RenderRegistry
{
    public static readonly List<Camera> Cameras = new();
    public static readonly List<Renderer> Renderers = new();
    public static readonly List<Collider> Colliders = new();

    static RenderRegistry() => Engine.Resetting += Clear;

    public static void Clear()
    {
        Cameras.Clear();
        Renderers.Clear();
        Colliders.Clear();
    }
}
