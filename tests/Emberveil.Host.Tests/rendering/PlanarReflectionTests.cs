/*
 * Tests planar reflections from the matrix up to whole frames on the headless renderer. The theory
 * checks the mirror mathematics alone; the facts build a tagged main camera and reflecting quads,
 * step the engine and then read RenderCount, the reflection camera and its texture. Because
 * redraws depend on what earlier frames drew, the number and order of Step calls are part of each
 * expectation.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Rendering;

public class PlanarReflectionTests : HostTestBase
{
    /// <summary>
    /// In the second row the plane is y = -1, so a point at y = 1 lies 2 above it and lands 2
    /// below, at -3. The fourth point lies on its plane and must stay put, although that normal has
    /// length 2. The last pair sits 2 units to either side of a tilted plane that misses the
    /// origin.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Planes => new()
    {
        // normal, point on the plane, a point, its mirror image
        { Vector3.UnitY, Vector3.Zero, new(1, 2, 3), new(1, -2, 3) },
        { Vector3.UnitY, new(5, -1, 7), new(0, 1, 0), new(0, -3, 0) },
        { Vector3.UnitX, new(2, 0, 0), new(5, 1, 1), new(-1, 1, 1) },
        { new(0, 2, 0), new(0, 1, 0), new(3, 1, 3), new(3, 1, 3) },
        { Vector3.Normalize(new(1, 1, 0)), Vector3.Zero, new(1, 1, 0), new(-1, -1, 0) },
        { Vector3.Normalize(new(0, 1, 1)), new(0, 1, 0), new Vector3(0, 1, 0) + Vector3.Normalize(new(0, 1, 1)) * 2, new Vector3(0, 1, 0) - Vector3.Normalize(new(0, 1, 1)) * 2 },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void TheReflectionMatrixMapsPointsToTheirMirrorImages(Vector3 normal, Vector3 onPlane, Vector3 point, Vector3 mirror)
    {
        var r = PlanarReflection.ReflectionMatrix(normal, onPlane);
        var image = Vector3.Transform(point, r);
        Assert.True(Vector3.Distance(mirror, image) < 1e-4f, $"{point} went to {image}, not {mirror}");
        // Mirroring twice must give back the starting point, within the rounding of floats.
        Assert.True(Vector3.Distance(point, Vector3.Transform(image, r)) < 1e-4f);
    }

    static PlanarReflection Surface(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = Quad();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Emberveil/PlanarReflection");
        // The reflection is added last, when the mesh and material it works with are already on
        // the object.
        return o.AddComponent<PlanarReflection>();
    }

    static Mesh Quad() => new() { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)], Triangles = [0, 1, 2, 0, 2, 3] };

    static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 3, -6);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void TwoSurfacesBothReflectAndANestedReflectionIsSkipped()
    {
        var camera = MainCamera();
        var water = Surface("Water", Vector3.Zero);
        var pond = Surface("Pond", new Vector3(3, 0, 0));
        var island = new SceneObject("Island");
        island.AddComponent<MeshFilter>().SharedMesh = Quad();
        island.AddComponent<MeshRenderer>();
        Engine.Engine.Step();

        var headless = (HeadlessRenderer3D)Engine.Engine.Backend.Renderer3D;
        Assert.Equal(1, water.RenderCount);
        Assert.Equal(1, pond.RenderCount); // each drew once for the main camera, never inside the other's reflection
        // The order matters: both reflections are drawn before the main camera, so their textures
        // are ready when it draws the surfaces.
        Assert.Equal([water.reflectionCamera!, pond.reflectionCamera!, camera], headless.Cameras);
        // The surface's material must hold the very texture the reflection was drawn into, not a
        // copy.
        Assert.Same(water.reflectionRT, water.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(PlanarReflection.ReflectionTextureName));

        // each reflection leaves out its own surface but shows the other one and the island
        var drawnByWater = headless.Draws.Where(d => d.Camera == water.reflectionCamera).Select(d => d.Renderer.Name).ToList();
        Assert.Equal(["Pond", "Island"], drawnByWater);
        // The reflection camera stays disabled, so it draws when its surface asks and not as one
        // of the scene's ordinary cameras.
        Assert.False(water.reflectionCamera!.Enabled);
        Assert.Equal((512, 512), (water.reflectionRT!.Width, water.reflectionRT.Height));
        // The flag is static and so shared by the surfaces; it must be down again once the frame
        // is over.
        Assert.False(PlanarReflection.isReflectionCameraRendering);
    }

    [Fact]
    public void TheMirrorIsRedrawnEveryOtherFrameAndAtOnceAfterACutOrAMovedSurface()
    {
        var camera = MainCamera();
        var water = Surface("Water", Vector3.Zero);
        Engine.Engine.Step();
        Engine.Engine.Step();
        // Frame 1 draws, frame 2 reuses that picture and frame 3 draws again, which gives the
        // counts 1, 1 and 2.
        Assert.Equal(1, water.RenderCount); // the picture of the frame before still stands
        Engine.Engine.Step();
        Assert.Equal(2, water.RenderCount);

        // a small move waits for the next redraw; a jump is drawn at once
        camera.Transform.Position += new Vector3(0.1f, 0, 0);
        Engine.Engine.Step();
        Assert.Equal(2, water.RenderCount);
        camera.Transform.Position += new Vector3(PlanarReflection.CutDistance * 3, 0, 0);
        Engine.Engine.Step();
        Assert.Equal(3, water.RenderCount);

        // The frame before has just redrawn, so the usual rhythm would skip this one; the turn of
        // 45 degrees is what forces the fourth drawing.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Engine.Engine.Step();
        Assert.Equal(4, water.RenderCount);

        // Again the last frame drew and the camera now stands still, so only the raised surface
        // can explain a fifth drawing.
        water.Transform.Position = new Vector3(0, 0.5f, 0);
        Engine.Engine.Step();
        Assert.Equal(5, water.RenderCount);
        // the latest picture is the one the reflection camera holds: mirrored across the moved surface
        var above = new Vector3(0.5f, 2, 1);
        // The plane is now y = 0.5: a point at y = 2 lies 1.5 above it, so its mirror image is at
        // y = -1.
        Assert.True(Vector3.Distance(Vector3.Transform(above, water.reflectionCamera!.WorldToCameraMatrix),
            Vector3.Transform(new Vector3(0.5f, -1, 1), camera.WorldToCameraMatrix)) < 1e-4f);
    }

    [Fact]
    public void ARedrawEveryFrameCanBeAskedFor()
    {
        MainCamera();
        var water = Surface("Water", Vector3.Zero);
        // Set before the first frame, so all three frames draw; at the default rhythm only the
        // first and third would.
        water.framesPerRedraw = 1;
        Engine.Engine.Run(3);
        Assert.Equal(3, water.RenderCount);
        Assert.Same(water.reflectionRT, water.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(PlanarReflection.ReflectionTextureName));
    }

    [Fact]
    public void TheReflectionCameraSeesTheMirroredScene()
    {
        var camera = MainCamera();
        // From (0, 3, -6) this direction points at the origin, the middle of the water. The tilted
        // view makes the comparison cover the camera's rotation as well as its position.
        camera.Transform.Rotation = CameraFollower.LookRotation(new Vector3(0, -3, 6));
        var water = Surface("Water", Vector3.Zero);
        Engine.Engine.Step();
        // a point above the water appears, to the reflection camera, where its mirror image below it appears to the main camera
        var above = new Vector3(0.5f, 2, 1);
        var seen = water.reflectionCamera!.WorldToCameraMatrix;
        var expected = camera.WorldToCameraMatrix;
        // Both points are compared in view space: y = 2 through the reflection camera must match y
        // = -2 through the main one.
        Assert.True(Vector3.Distance(Vector3.Transform(above, seen), Vector3.Transform(new Vector3(0.5f, -2, 1), expected)) < 1e-4f);
    }
}
