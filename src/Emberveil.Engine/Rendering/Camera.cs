using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// A camera component; the render pass draws what it sees, to the screen or into its target texture.
/// The camera looks along its transform's forward axis (+Z) with +Y up. Matrices use the row-vector convention
/// of System.Numerics (<c>point * matrix</c>); camera space looks down -Z and clip space depth runs from -1 to 1.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    Matrix4x4? _worldToCamera, _projection;
    float? _aspect;

    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color32 BackgroundColor { get; set; } = new(49, 77, 121, 0);
    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in RenderRegistry.Cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera, in creation order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras.Where(c => c.IsActiveAndEnabled).ToList();

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Engine.Backend.Drawing.ScreenWidth);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Engine.Backend.Drawing.ScreenHeight);

    /// <summary>Width over height; follows the target size unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World to camera space; follows the transform unless set.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? ComputeWorldToCamera();
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>Camera to clip space; follows the projection settings unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? ComputeProjection();
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    Matrix4x4 ComputeWorldToCamera()
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(cameraToWorld, out var worldToLocal);
        return worldToLocal * Matrix4x4.CreateScale(1, 1, -1); // camera space looks down -Z
    }

    Matrix4x4 ComputeProjection()
    {
        float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
        if (Orthographic)
        {
            float top = OrthographicSize, right = top * aspect;
            return new Matrix4x4(
                1 / right, 0, 0, 0,
                0, 1 / top, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float cot = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            cot / aspect, 0, 0, 0,
            0, cot, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>World point to screen pixels (origin top-left); Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(float.NaN, float.NaN, -view.Z);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector3((x + 1) * 0.5f * PixelWidth, (1 - y) * 0.5f * PixelHeight, -view.Z);
    }

    /// <summary>A ray from the near plane through a screen pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float x = screen.X / PixelWidth * 2 - 1, y = 1 - screen.Y / PixelHeight * 2;
        Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var clipToWorld);
        var near = Unproject(new Vector4(x, y, -1, 1), clipToWorld);
        var far = Unproject(new Vector4(x, y, 1, 1), clipToWorld);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    static Vector3 Unproject(Vector4 clip, Matrix4x4 clipToWorld)
    {
        var w = Vector4.Transform(clip, clipToWorld);
        return new Vector3(w.X, w.Y, w.Z) / w.W;
    }

    /// <summary>Takes every setting of another camera (not its transform or target).</summary>
    public void CopyFrom(Camera other)
    {
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        Depth = other.Depth;
        _aspect = other._aspect;
        _worldToCamera = other._worldToCamera;
        _projection = other._projection;
    }

    /// <summary>Draws this camera now, whether enabled or not (for cameras kept disabled and drawn on demand).</summary>
    public void Render() => RenderPipeline.RenderCamera(this, Engine.Backend.Renderer3D);

    /// <summary>Draws this camera now without one renderer: reading and writing one texture in one draw is undefined.</summary>
    public void Render(Renderer? leftOut) => RenderPipeline.RenderCamera(this, Engine.Backend.Renderer3D, leftOut);

    protected internal override void OnCreated() => RenderRegistry.Cameras.Add(this);
    protected internal override void OnDestroyed() => RenderRegistry.Cameras.Remove(this);
}
