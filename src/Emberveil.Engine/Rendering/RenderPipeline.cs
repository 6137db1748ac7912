namespace Emberveil.Engine;

/// <summary>
/// The render pass, shared by every backend: each camera in turn lets the components of the objects it is about
/// to draw prepare (<c>OnRenderingForCamera</c>), then draws the renderers on its layers in render-queue order.
/// </summary>
public static class RenderPipeline
{
    static int _depth;

    /// <summary>The camera being drawn, or null between cameras.</summary>
    public static Camera? CurrentCamera { get; private set; }

    /// <summary>Cameras drawing into textures first, then those drawing to the screen, each group by depth.</summary>
    public static void RenderAll(IRenderer3D renderer)
    {
        var cameras = RenderRegistry.Cameras.Where(c => c.IsActiveAndEnabled)
            .OrderBy(c => c.TargetTexture == null ? 1 : 0).ThenBy(c => c.Depth).ToList();
        foreach (var camera in cameras) RenderCamera(camera, renderer);
    }

    /// <summary>Draws one camera; safe to call from inside another camera's preparation.</summary>
    public static void RenderCamera(Camera camera, IRenderer3D renderer) => RenderCamera(camera, renderer, null);

    /// <summary>Draws one camera without <paramref name="leftOut"/> (a surface showing this very picture).</summary>
    public static void RenderCamera(Camera camera, IRenderer3D renderer, Renderer? leftOut)
    {
        if (_depth > 8) { EngineLog.Warning("camera renders nest too deep; skipped " + camera.Name); return; }
        _depth++;
        var outer = CurrentCamera;
        try
        {
            var drawn = CollectVisible(camera);
            if (leftOut != null) drawn.Remove(leftOut);
            foreach (var r in drawn) Prepare(r, camera);
            CurrentCamera = camera;
            renderer.BeginCamera(camera, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
            try
            {
                foreach (var r in drawn)
                {
                    if (!r.IsVisible) continue;
                    try { Draw(r, renderer, camera); }
                    catch (Exception e) { EngineLog.Error($"drawing '{r.Name}' failed: {e.Message}"); }
                }
            }
            finally { renderer.EndCamera(); }
        }
        finally
        {
            CurrentCamera = outer;
            _depth--;
        }
    }

    static List<Renderer> CollectVisible(Camera camera)
    {
        var list = new List<Renderer>();
        foreach (var r in RenderRegistry.Renderers)
            if (r.IsVisible && (camera.CullingMask & (1 << r.SceneObject.Layer)) != 0) list.Add(r);
        // stable: equal queues keep creation order
        return list.Select((r, i) => (r, i)).OrderBy(p => p.r.RenderQueue).ThenBy(p => p.i).Select(p => p.r).ToList();
    }

    static void Prepare(Renderer r, Camera camera)
    {
        if (!r.IsVisible) return;
        foreach (var c in r.SceneObject.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            var target = c;
            c.Safe(() => target.OnRenderingForCamera(camera));
        }
    }

    static void Draw(Renderer r, IRenderer3D renderer, Camera camera)
    {
        switch (r)
        {
            case ParticleSystem ps when ps.ParticleCount > 0:
                renderer.DrawParticles(ps, ps.BuildQuads(camera), ps.SharedMaterial);
                break;
            case MeshRenderer mr when mr.Mesh is { } mesh && mesh.Triangles.Length > 0:
                renderer.DrawMesh(mr, mesh, mr.Transform.LocalToWorld, mr.SharedMaterial);
                break;
            case LineRenderer lr when lr.PositionCount > 1:
                renderer.DrawLine(lr, lr.WorldPoints());
                break;
        }
    }
}
