using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// A flat mirror such as water: before the surface is drawn for a camera, a reflection camera draws the scene
/// mirrored across the surface's plane into a texture, which the surface's material shows as "_ReflectionTex"
/// at each fragment's screen position. Faces are drawn from both sides, so the mirrored winding needs no
/// culling change.
/// </summary>
public class PlanarReflection : Component
{
    public const string ReflectionTextureName = "_ReflectionTex";
    public const int TextureSize = 512;

    public Camera? reflectionCamera;
    public RenderTexture? reflectionRT;
    public Material? reflectionMaterial;

    /// <summary>Set while any reflection camera draws: a reflection seen in a reflection is not drawn.</summary>
    public static bool isReflectionCameraRendering;

    static PlanarReflection() { Engine.Engine.Resetting += () => isReflectionCameraRendering = false; }

    /// <summary>How many reflection renders this surface made, for diagnostics and tests.</summary>
    public int RenderCount { get; private set; }

    /// <summary>
    /// The mirror is drawn again at least this often, in frames; between, the last picture is shown. Every other
    /// frame halves the pass's cost, and the swells hide the picture's one frame of lag. A camera cut, another
    /// camera or a moved surface draws it at once.
    /// </summary>
    internal int framesPerRedraw = 2;

    /// <summary>A camera that moved farther than this (world units) or turned more than this since the last picture has cut.</summary>
    internal const float CutDistance = 1f, CutDegrees = 10f;

    Camera? _drawnFor;
    int _drawnFrame = int.MinValue;
    Vector3 _drawnPosition, _drawnSurfacePosition, _drawnSurfaceUp;
    Quaternion _drawnRotation;
    float _drawnFieldOfView, _drawnAspect;

    protected override void OnRenderingForCamera(Camera camera)
    {
        if (isReflectionCameraRendering) return;
        if (PictureStillFits(camera)) return;
        isReflectionCameraRendering = true;
        try
        {
            if (reflectionCamera == null)
            {
                var holder = new SceneObject("Reflection Camera");
                reflectionCamera = holder.AddComponent<Camera>();
                reflectionCamera.CopyFrom(camera);
                reflectionCamera.Enabled = false; // drawn on demand only
                reflectionRT = new RenderTexture(TextureSize, TextureSize, "ReflectionRT");
            }
            reflectionCamera.ClearFlags = camera.ClearFlags;
            reflectionCamera.BackgroundColor = camera.BackgroundColor;
            reflectionCamera.FarClipPlane = camera.FarClipPlane;
            reflectionCamera.NearClipPlane = camera.NearClipPlane;
            reflectionCamera.Orthographic = camera.Orthographic;
            reflectionCamera.FieldOfView = camera.FieldOfView;
            reflectionCamera.Aspect = camera.Aspect;
            reflectionCamera.OrthographicSize = camera.OrthographicSize;
            reflectionCamera.TargetTexture = reflectionRT;
            reflectionCamera.Transform.Position = camera.Transform.Position;
            reflectionCamera.Transform.Rotation = camera.Transform.Rotation;

            var reflection = ReflectionMatrix(Transform.Up, Transform.Position);
            reflectionCamera.WorldToCameraMatrix = reflection * camera.WorldToCameraMatrix; // row vectors: mirror first
            var surface = GetComponent<Renderer>();
            reflectionCamera.Render(surface);
            RenderCount++;
            Remember(camera);

            if (reflectionMaterial == null && surface != null) reflectionMaterial = surface.SharedMaterial;
            reflectionMaterial?.SetTexture(ReflectionTextureName, reflectionRT);
        }
        finally { isReflectionCameraRendering = false; }
    }

    // the last picture may stand for this frame: it is recent, made for this camera, whose view has not cut,
    // and the surface has not moved
    bool PictureStillFits(Camera camera)
    {
        if (reflectionRT == null || camera != _drawnFor) return false;
        int age = GameClock.FrameCount - _drawnFrame;
        if (age <= 0 || age >= Math.Max(1, framesPerRedraw)) return false;
        var view = camera.Transform;
        if (Vector3.Distance(view.Position, _drawnPosition) > CutDistance) return false;
        float turned = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(view.Rotation), _drawnRotation))));
        if (turned * 180 / MathF.PI > CutDegrees) return false;
        return Transform.Position == _drawnSurfacePosition && Transform.Up == _drawnSurfaceUp
            && camera.FieldOfView == _drawnFieldOfView && camera.Aspect == _drawnAspect;
    }

    void Remember(Camera camera)
    {
        _drawnFor = camera;
        _drawnFrame = GameClock.FrameCount;
        _drawnPosition = camera.Transform.Position;
        _drawnRotation = Quaternion.Normalize(camera.Transform.Rotation);
        _drawnSurfacePosition = Transform.Position;
        _drawnSurfaceUp = Transform.Up;
        _drawnFieldOfView = camera.FieldOfView;
        _drawnAspect = camera.Aspect;
    }

    /// <summary>
    /// The reflection across the plane through <paramref name="point"/> with unit normal <paramref name="normal"/>,
    /// for row vectors (point * matrix): I - 2 n nᵀ with the translation 2 (n · p) n.
    /// </summary>
    public static Matrix4x4 ReflectionMatrix(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        float d = Vector3.Dot(n, point);
        return new Matrix4x4(
            1 - 2 * n.X * n.X, -2 * n.X * n.Y, -2 * n.X * n.Z, 0,
            -2 * n.Y * n.X, 1 - 2 * n.Y * n.Y, -2 * n.Y * n.Z, 0,
            -2 * n.Z * n.X, -2 * n.Z * n.Y, 1 - 2 * n.Z * n.Z, 0,
            2 * d * n.X, 2 * d * n.Y, 2 * d * n.Z, 1);
    }

    protected override void OnDestroyed()
    {
        reflectionRT?.Release();
        if (reflectionCamera != null && !reflectionCamera.SceneObject.IsDestroyed) SceneObject.Destroy(reflectionCamera.SceneObject);
    }
}
