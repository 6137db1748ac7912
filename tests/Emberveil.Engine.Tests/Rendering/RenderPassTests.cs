/*
 * Checks what the cameras draw and in which order, using the list of draws and camera passes that
 * the headless renderer records during a step. MakeCamera and MakeRenderer set up layers, depths
 * and queues, and Reflector renders a second camera from inside the callback that precedes a
 * camera's drawing. The last two tests cover line points in local space and the copying of
 * materials, and need no step.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Rendering;

public class RenderPassTests
{
    /// <summary>
    /// Kept in a field so that tests can read the recorded draws after the step.
    /// </summary>
    readonly HeadlessBackend _backend = new();

    public RenderPassTests() => Engine.Boot(_backend, new ManualClock(1 / 30.0));

    static Camera MakeCamera(string name, int cullingMask, float depth = 0)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.CullingMask = cullingMask;
        cam.Depth = depth;
        return cam;
    }

    static MeshRenderer MakeRenderer(string name, int layer, int queue = Shader.GeometryQueue)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = CellGrid.Build(1, 1);
        var r = o.AddComponent<MeshRenderer>();
        // Each renderer gets its own material, so setting one queue doesn't affect the others.
        r.SharedMaterial = new Material("CX/BuildingMeshEditor") { RenderQueue = queue };
        return r;
    }

    /// <summary>Mirrors the main camera into a texture each time its object is about to be drawn, like a water surface.</summary>
    sealed class Reflector : Component
    {
        /// <summary>
        /// Shared by all reflectors: the mirror's own pass calls back into each visible one, and
        /// without this flag they would start passes inside passes without end.
        /// </summary>
        public static bool Rendering;
        public static readonly List<string> Calls = new();
        Camera? _mirror;

        protected override void OnRenderingForCamera(Camera camera)
        {
            // Logged before the guard, so calls that are turned away still appear in the expected
            // list.
            Calls.Add(Name + " for " + camera.Name);
            if (Rendering) return;
            Rendering = true;
            if (_mirror == null)
            {
                _mirror = new SceneObject("Reflection Camera").AddComponent<Camera>();
                // Disabled so that the engine's frame doesn't draw it; it draws only through
                // Render below.
                _mirror.Enabled = false;
                _mirror.TargetTexture = new RenderTexture(512, 512);
            }
            // Copied on each call, so the mirror follows whichever camera is about to draw.
            _mirror.CopyFrom(camera);
            _mirror.Render();
            Rendering = false;
        }
    }

    [Fact]
    public void Each_camera_draws_only_its_layers_in_render_queue_order()
    {
        var world = MakeCamera("world", 1 << 0);
        var editor = MakeCamera("editor", (1 << 9) | (1 << 12), depth: 1);
        // Created in the reverse of the expected order, so only sorting by queue (2000, 3999,
        // 4000) gives island, lines, cells.
        MakeRenderer("cells", 9, queue: 4000);
        MakeRenderer("lines", 9, queue: 3999);
        MakeRenderer("island", 12);
        MakeRenderer("ground", 0);

        Engine.Step();

        var draws = _backend.HeadlessRenderer.Draws;
        Assert.Equal(new[] { "world", "editor" }, _backend.HeadlessRenderer.Cameras.Select(c => c.Name));
        Assert.Equal(new[] { "ground" }, draws.Where(d => d.Camera == world).Select(d => d.Renderer.Name));
        Assert.Equal(new[] { "island", "lines", "cells" }, draws.Where(d => d.Camera == editor).Select(d => d.Renderer.Name));
    }

    [Fact]
    public void Objects_prepare_for_each_camera_before_it_draws_and_a_disabled_camera_draws_on_demand()
    {
        // Static state outlives a test's instance, so it is reset here.
        Reflector.Calls.Clear();
        Reflector.Rendering = false;
        // A mask of -1 has all bits set, so every layer is drawn.
        var main = MakeCamera("main", -1);
        MakeRenderer("water-a", 4).AddComponent<Reflector>();
        MakeRenderer("water-b", 4).AddComponent<Reflector>();

        Engine.Step();

        // each surface renders its mirror once for the main camera; inside a mirror's pass the guard stops another mirror
        Assert.Equal(new[]
        {
            "water-a for main", "water-a for Reflection Camera", "water-b for Reflection Camera",
            "water-b for main", "water-a for Reflection Camera", "water-b for Reflection Camera",
        }, Reflector.Calls);
        var cameras = _backend.HeadlessRenderer.Cameras.Select(c => c.Name).ToList();
        // Both mirror passes come before main because the callbacks for all objects run before
        // main's own pass is recorded.
        Assert.Equal(new[] { "Reflection Camera", "Reflection Camera", "main" }, cameras);
        Assert.DoesNotContain(Camera.AllCameras, c => c.Name == "Reflection Camera");
    }

    [Fact]
    public void Line_renderers_in_local_space_follow_their_object()
    {
        var o = new SceneObject("line");
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 4) });
        // Moved after the points were set, so WorldPoints must apply the current transform: the
        // far end is 4 * 0.5 + 1 = 3 in Z.
        o.Transform.LocalPosition = new Vector3(2, 0, 1);
        o.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        Assert.Equal(new[] { new Vector3(2, 0, 1), new Vector3(2, 0, 3) }, line.WorldPoints());
        line.UseWorldSpace = true;
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 0, 4) }, line.WorldPoints());
    }

    [Fact]
    public void A_renderer_material_is_copied_on_first_use_and_the_shared_one_stays_untouched()
    {
        var r = MakeRenderer("a", 0);
        var shared = r.SharedMaterial!;
        // Reading Material makes the copy and puts it in the renderer's shared slot, so
        // r.SharedMaterial now shows 2 while the material held in shared keeps 0.
        r.Material!.SetFloat("_Glow", 2);
        Assert.Equal(0f, shared.GetFloat("_Glow"));
        Assert.Equal(2f, r.SharedMaterial!.GetFloat("_Glow"));
        // Holds only when the queue is 2000, so the copied material has kept the geometry queue.
        Assert.Equal(4000 - 2000, 4000 - r.RenderQueue);
    }
}
