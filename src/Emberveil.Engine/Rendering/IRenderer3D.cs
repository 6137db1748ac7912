using System.Numerics;

namespace Emberveil.Engine;

/// <summary>The backend side of the render pass: one camera at a time, meshes and lines in between.</summary>
public interface IRenderer3D
{
    /// <summary>Targets the camera's texture (or the screen), clears as the camera asks and sets its matrices.</summary>
    void BeginCamera(Camera camera, Matrix4x4 worldToCamera, Matrix4x4 projection);

    void DrawMesh(MeshRenderer renderer, Mesh mesh, Matrix4x4 localToWorld, Material? material);

    void DrawLine(LineRenderer renderer, Vector3[] worldPoints);

    /// <summary>A particle system's quads, already in world space and facing the camera.</summary>
    void DrawParticles(ParticleSystem system, Mesh quads, Material? material);

    void EndCamera();
}
