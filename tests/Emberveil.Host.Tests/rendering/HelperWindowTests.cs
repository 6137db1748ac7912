/*
 * Draws helper effects in a real window and judges them by the colours of chosen screenshot
 * pixels. Each test calls Open first and returns if it gives false, builds a scene with Backdrop
 * or UI elements, runs some frames and calls Capture. Expected pixel places come from projecting
 * world points through the camera or from scaling UI units. The engine is shared static state, so
 * Dispose shuts it down and resets the reflection flag after each test.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;
using Xunit;
using Xunit.Abstractions;

namespace Emberveil.Host.Tests.Rendering;

/// <summary>
/// The helpers in a real window (Mesa under Xvfb in CI), checked on screenshots. Without a display they report
/// that and pass, since xunit 2 cannot skip at run time.
/// </summary>
[Trait("Category", "Window")]
public sealed class HelperWindowTests : IDisposable
{
    const int Width = 640, Height = 360;
    /// <summary>
    /// The island is the one colour here with far more red than blue, which is what Reddish relies
    /// on.
    /// </summary>
    static readonly Color32 Sky = new(20, 20, 30), Water = new(20, 60, 200), Island = new(230, 40, 30);

    readonly ITestOutputHelper _output;
    /// <summary>
    /// A random name gives each test instance its own folder, so parallel or repeated runs do not
    /// overwrite each other's shots.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "emberveil-helpers-" + Guid.NewGuid().ToString("N"));
    int _shots;

    public HelperWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        // Without a display Open returns before booting, so there may be no window backend to shut
        // down.
        if (Engine.Engine.Backend is RaylibBackend) Engine.Engine.Shutdown();
        PlanarReflection.isReflectionCameraRendering = false;
        // The folder is missing when a test took no screenshot, which is fine.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Returns false without a display, and the caller must then stop. Settings are applied before
    /// the window opens, and the window is open before the engine boots on it. The manual clock
    /// makes each frame exactly 1/30 second, whatever the machine's speed.
    /// </summary>
    bool Open()
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            _output.WriteLine("skipped: no display (run under xvfb-run, as .ci/run does)");
            return false;
        }
        Application.ResetOverrides();
        AppConfig.FromValues().Apply();
        var backend = new RaylibBackend { Resizable = false };
        backend.Open("Emberveil helpers test", Width, Height);
        Engine.Engine.Boot(backend, new ManualClock(1 / 30.0));
        EngineLog.WriteToConsole = false;
        return true;
    }

    /// <summary>
    /// The request is fulfilled by the next step, so every capture also moves the scene on by one
    /// frame. The pixels are indexed by row first, then column.
    /// </summary>
    Color32[,] Capture()
    {
        string path = Path.Combine(_dir, $"shot{_shots++}.png");
        var request = Screenshot.Capture(path);
        Engine.Engine.Step();
        Assert.True(request.Succeeded, "screenshot failed");
        _output.WriteLine("screenshot: " + path);
        return ImagePixels.Read(path);
    }

    /// <summary>
    /// Corners must be given in order around the edge, since the two triangles share the diagonal
    /// from a to c.
    /// </summary>
    static Mesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colour) =>
        new() { Vertices = [a, b, c, d], Triangles = [0, 1, 2, 0, 2, 3], Colors = [colour, colour, colour, colour] };

    static SceneObject Draw(string name, Mesh mesh)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Emberveil/Unlit");
        return o;
    }

    // a camera above the water looking down at it, a red island floating in front, the water mirroring it
    static (Camera Camera, PlanarReflection Reflection, Vector3 IslandCentre) Backdrop()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 2, -8);
        cameraObject.Transform.Rotation = CameraFollower.LookRotation(new Vector3(0, -1.5f, 8));
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        // The water lies in the plane y = 0, so a mirrored point is the same point with its y
        // negated.
        var water = Draw("Water", Quad(new(-40, 0, -40), new(40, 0, -40), new(40, 0, 40), new(-40, 0, 40), Water));
        var reflection = water.AddComponent<PlanarReflection>();
        // The island spans y 1 to 2.5, which puts its centre at 1.75.
        Draw("Island", Quad(new(-1, 1, 0), new(1, 1, 0), new(1, 2.5f, 0), new(-1, 2.5f, 0), Island));
        return (camera, reflection, new Vector3(0, 1.75f, 0));
    }

    /// <summary>
    /// Island red passes with 230 against 30 + 40, and water fails with 20 against 200 + 40. The
    /// margin leaves room for a reflection that is tinted or dimmed, while 90 rules out dark
    /// pixels.
    /// </summary>
    static bool Reddish(Color32 c) => c.R > c.B + 40 && c.R > 90;

    [Fact]
    public void TheWaterShowsTheIslandAtItsMirroredPositionOnlyWithTheReflectionOn()
    {
        if (!Open()) return;
        var (camera, reflection, centre) = Backdrop();
        Engine.Engine.Run(3);
        // The reflection of the centre appears where the camera would see (0, -1.75, 0). The
        // screen y serves directly as the image row, without a flip.
        var mirrored = camera.WorldToScreenPoint(new Vector3(centre.X, -centre.Y, centre.Z));
        var direct = camera.WorldToScreenPoint(centre);
        var on = Capture();
        var seen = on[(int)mirrored.Y, (int)mirrored.X];
        Assert.True(Reddish(on[(int)direct.Y, (int)direct.X]), "the island itself is drawn");
        Assert.True(Reddish(seen), $"the water at the mirrored place is {seen}, not the island's colour");

        reflection.Enabled = false;
        // The texture is cleared as well, so the second shot cannot show a reflection left in the
        // material. The cast selects the RenderTexture overload for null.
        reflection.reflectionMaterial!.SetTexture(PlanarReflection.ReflectionTextureName, (RenderTexture?)null);
        Engine.Engine.Run(2);
        var off = Capture()[(int)mirrored.Y, (int)mirrored.X];
        Assert.False(Reddish(off), $"without the reflection the water there is {off}");
        Assert.True(off.B > off.R, $"plain water is blue, got {off}");
    }

    [Fact]
    public void PostProcessingOnAndOffDiffer()
    {
        if (!Open()) return;
        var (camera, _, centre) = Backdrop();
        camera.SceneObject.AddComponent<PostProcessLayer>();
        var volume = new SceneObject("Volume").AddComponent<PostProcessVolume>();
        volume.Saturation = 0f;
        volume.Vignette = 0.8f;
        Engine.Engine.Run(3);
        var at = camera.WorldToScreenPoint(centre);
        var grey = Capture();
        // Switches the layer off for the second shot while the volume keeps its settings, so the
        // two images differ by post-processing alone.
        PerformanceManager.Instance!.AutoSetPostProcessLayer(false);
        Engine.Engine.Run(2);
        var plain = Capture();

        // The island's centre tests saturation, as equal channels mean grey; the corner tests the
        // vignette, which darkens towards the edges.
        var g = grey[(int)at.Y, (int)at.X];
        Assert.True(Math.Abs(g.R - g.B) < 12 && Math.Abs(g.R - g.G) < 12, $"with saturation 0 the island is grey, got {g}");
        Assert.True(Reddish(plain[(int)at.Y, (int)at.X]));
        var corner = grey[3, 3];
        var plainCorner = plain[3, 3];
        Assert.True(corner.R + corner.G + corner.B < plainCorner.R + plainCorner.G + plainCorner.B, $"the vignette darkens the corner: {corner} vs {plainCorner}");
    }

    [Fact]
    public void TheSparkleIsAbsentBeforeItsDelayAndPresentAfter()
    {
        if (!Open()) return;
        var (camera, _, _) = Backdrop();
        var effect = new SceneObject("Sparkle effect");
        // Inactive until delay, child and particle settings are complete, because activation
        // starts the delay.
        effect.SetActive(false);
        effect.Transform.Position = new Vector3(2.5f, 1.5f, 0);
        effect.AddComponent<DelayPlay>().delayTime = 1f;
        var sparkle = new SceneObject("Sparkle", effect.Transform);
        var particles = sparkle.AddComponent<ParticleSystem>();
        particles.StartColor = new Color32(255, 240, 60);
        particles.StartSize = 0.6f;
        particles.StartSpeed = 0.3f;
        particles.EmissionRate = 60;
        effect.SetActive(true);

        // 15 frames are 0.5 seconds, before the 1 second delay. The capture adds one frame and the
        // next run 25, making 41 frames or about 1.4 seconds, which is past it.
        Engine.Engine.Run(15);
        Assert.Equal(0, YellowPixels(Capture()));
        Engine.Engine.Run(25);
        Assert.True(particles.ParticleCount > 0);
        Assert.True(YellowPixels(Capture()) > 50, "the sparkle is drawn after its delay");
    }

    /// <summary>
    /// Samples every second pixel in both directions, so 50 hits stand for roughly 200 pixels. Sky,
    /// water and island all fail the test: the first two on red, the island on green.
    /// </summary>
    static int YellowPixels(Color32[,] px)
    {
        int n = 0;
        for (int y = 0; y < Height; y += 2) for (int x = 0; x < Width; x += 2)
            if (px[y, x] is { R: > 150, G: > 130, B: < 110 }) n++;
        return n;
    }

    [Fact]
    public void AScratchedStrokeShowsWhatLiesUnderTheCard()
    {
        if (!Open()) return;
        var pointer = new ScriptedUiInput();
        UiInputs.Source = pointer;
        var prize = UiRoot.Instance.AddChild(new UiLoader { Width = 200, Height = 100, X = 100, Y = 100 });
        prize.Texture = new Texture("prize", ImagePixels.EncodePng(Solid(200, 100, new Color32(40, 200, 60))));
        // Added after the prize at the same place and size, so it covers the prize until
        // scratched.
        var card = UiRoot.Instance.AddChild(new UiLoader { Width = 200, Height = 100, X = 100, Y = 100 });
        card.Texture = new Texture("surface", ImagePixels.EncodePng(Solid(200, 100, new Color32(150, 150, 150))));
        var manager = new SceneObject("Scratch").AddComponent<ScratchCardManager>();
        manager.SetUiCard(card);
        Engine.Engine.Run(2);
        var scale = UiRoot.Instance.ScaleFactor;

        // Positions are in UI units and are scaled to window pixels. The stroke runs along y 150
        // from x 110 to 290, inside the card's 100 to 300.
        pointer.MoveTo(110 * scale, 150 * scale).Press();
        for (int x = 120; x <= 290; x += 10) pointer.MoveTo(x * scale, 150 * scale);
        pointer.Release();
        // Pointer actions are queued and used up as frames run, so the test waits for the queue to
        // empty, with a limit of 100.
        Engine.Engine.StepUntil(() => pointer.Pending == 0, 100);
        Engine.Engine.Run(2);
        var px = Capture();

        // The point (200, 150) lies on the stroke and (200, 110) lies 40 units above it. Prize
        // green exceeds its red by 160, while the card's channels are equal.
        var stroke = px[(int)(150 * scale), (int)(200 * scale)];
        var untouched = px[(int)(110 * scale), (int)(200 * scale)];
        Assert.True(stroke.G > stroke.R + 80, $"the stroke shows the prize: {stroke}");
        Assert.True(Math.Abs(untouched.R - untouched.G) < 20, $"the rest of the card still covers: {untouched}");
    }

    /// <summary>
    /// Allocated as height by width, matching the row-first indexing used for screenshots.
    /// </summary>
    static Color32[,] Solid(int w, int h, Color32 c)
    {
        var px = new Color32[h, w];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[y, x] = c;
        return px;
    }
}
