/*
 * Checks the camera's matrices, screen rays, aspect and main-camera choice against values that can
 * be worked out by hand. Each test boots a headless engine and places cameras through MakeCamera,
 * and Near compares vectors by distance to allow for rounding. Screen points are in pixels from
 * the top left, and view space looks along -Z.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// These must equal the headless backend's screen size, because the centre ray and the default
    /// aspect are computed from them.
    /// </summary>
    const int Width = 1334, Height = 750;

    public CameraTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));

    /// <summary>
    /// Angles are in degrees: an X of 90 looks straight down and a Y of 90 looks along +X.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var o = new SceneObject("cam") { Tag = tag };
        o.Transform.LocalPosition = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(54.815f, -45, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(10, 200, 30)]
    public void The_screen_centre_ray_runs_along_the_camera_forward(float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(3, 4, 5), new Vector3(x, y, z));
        var ray = cam.ScreenPointToRay(new Vector2(Width / 2f, Height / 2f));
        Near(cam.Transform.Forward, ray.Direction);
        // The ray starts on the near plane, not at the camera's position.
        Near(new Vector3(3, 4, 5) + cam.Transform.Forward * cam.NearClipPlane, ray.Origin);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1334, 750)]
    [InlineData(100, 600)]
    public void Screen_points_and_rays_agree_in_both_projections(float px, float py)
    {
        foreach (bool ortho in new[] { false, true })
        {
            var cam = MakeCamera(new Vector3(0, 20, -10), new Vector3(40, 10, 0));
            cam.Orthographic = ortho;
            var ray = cam.ScreenPointToRay(new Vector2(px, py));
            // Projecting a point 30 units along the ray must lead back to the pixel it came from,
            // which ties the two conversions together as inverses.
            var back = cam.WorldToScreenPoint(ray.GetPoint(30));
            Assert.Equal(px, back.X, 1);
            Assert.Equal(py, back.Y, 1);
        }
    }

    [Fact]
    public void A_top_down_orthographic_camera_maps_pixels_to_ground_by_its_size()
    {
        var cam = MakeCamera(new Vector3(7, 90, 3), new Vector3(90, 0, 0));
        cam.Orthographic = true;
        // The size is half the view height in world units, so half the width is 10 * 1334 / 750,
        // about 17.79. The top-left ray therefore starts near X = -10.79 and at Z = 13.
        cam.OrthographicSize = 10;
        // the top-left pixel sees half the height up (+Z) and half the width left (-X)
        var ray = cam.ScreenPointToRay(Vector2.Zero);
        Near(-Vector3.UnitY, ray.Direction);
        Assert.Equal(7 - 10f * Width / Height, ray.Origin.X, 3);
        Assert.Equal(3 + 10f, ray.Origin.Z, 3);
    }

    [Fact]
    public void The_projection_puts_the_near_plane_at_minus_one_and_the_far_plane_at_one()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        foreach (bool ortho in new[] { false, true })
        {
            cam.Orthographic = ortho;
            var p = cam.ProjectionMatrix;
            // Points ahead have negative Z in view space, hence the minus signs. Dividing by W
            // matters in perspective; in the orthographic case W stays 1.
            var near = Vector4.Transform(new Vector4(0, 0, -cam.NearClipPlane, 1), p);
            var far = Vector4.Transform(new Vector4(0, 0, -cam.FarClipPlane, 1), p);
            Assert.Equal(-1f, near.Z / near.W, 4);
            Assert.Equal(1f, far.Z / far.W, 4);
        }
    }

    [Fact]
    public void The_world_to_camera_matrix_puts_points_ahead_on_minus_z_and_can_be_overridden()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(0, 90, 0)); // looking along +X
        // The point lies 5 units along +X from the camera, which is straight ahead, so it lands at
        // Z = -5.
        Near(new Vector3(0, 0, -5), Vector3.Transform(new Vector3(6, 2, 3), cam.WorldToCameraMatrix));

        // a mirror across the ground plane: the camera now sees from below
        var mirror = Matrix4x4.CreateScale(1, -1, 1);
        // System.Numerics multiplies row vectors, so the left matrix applies first. The point (6,
        // 2, 3) becomes (6, -2, 3), 4 below the camera at height 2, which gives Y = -4.
        cam.WorldToCameraMatrix = mirror * cam.WorldToCameraMatrix;
        Near(new Vector3(0, -4, -5), Vector3.Transform(new Vector3(6, 2, 3), cam.WorldToCameraMatrix));
        cam.ResetWorldToCameraMatrix();
        Near(new Vector3(0, 0, -5), Vector3.Transform(new Vector3(6, 2, 3), cam.WorldToCameraMatrix));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_for_it()
    {
        // Created first but tagged differently, so creation order alone would pick the wrong
        // camera.
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.main);
        first.Enabled = false;
        Assert.Same(second, Camera.main);
        // Switches off the whole object where the previous step disabled just the component; both
        // must exclude a camera.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.NotNull(other);
    }

    [Fact]
    public void The_aspect_follows_the_target_texture_unless_set()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal((float)Width / Height, cam.Aspect, 4);
        cam.TargetTexture = new RenderTexture(512, 256);
        Assert.Equal(2f, cam.Aspect, 4);
        cam.Aspect = 1.5f;
        Assert.Equal(1.5f, cam.Aspect);
        // The reset goes back to the texture's 512 / 256 = 2, not to the screen's 1.78.
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect, 4);
    }
}
