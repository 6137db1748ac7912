using System.Numerics;

namespace Emberveil.Engine;

/// <summary>Draws nothing; keeps a list of what each camera would have drawn, for tests and diagnostics.</summary>
public sealed class HeadlessRenderer3D : IRenderer3D
{
    readonly List<(Camera Camera, Renderer Renderer)> _draws = new();
    readonly List<Camera> _cameras = new();
    Camera? _current;

    /// <summary>What was drawn since <see cref="Clear"/> (the headless backend clears at the start of each frame's render).</summary>
    public IReadOnlyList<(Camera Camera, Renderer Renderer)> Draws => _draws;
    /// <summary>The cameras drawn, in order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public void Clear() { _draws.Clear(); _cameras.Clear(); }

    public void BeginCamera(Camera camera, Matrix4x4 worldToCamera, Matrix4x4 projection)
    {
        _current = camera;
        _cameras.Add(camera);
    }

    public void DrawMesh(MeshRenderer renderer, Mesh mesh, Matrix4x4 localToWorld, Material? material) => Record(renderer);

    public void DrawLine(LineRenderer renderer, Vector3[] worldPoints) => Record(renderer);

    public void DrawParticles(ParticleSystem system, Mesh quads, Material? material) => Record(system);

    public void EndCamera() => _current = null;

    void Record(Renderer r) { if (_current != null) _draws.Add((_current, r)); }
}
