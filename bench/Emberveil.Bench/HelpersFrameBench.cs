/*
 * Boots a fresh engine for each scene on each backend and compares the frame times. Run keeps a
 * list of backend factories and, for each one, has Measure time the plain scene, the scene with a
 * reflection and the scene with particles. Measure builds the common scene with Scene, passes its
 * water object to the given add action, warms up, then samples single calls of Engine.Step. The
 * last column is a difference of two means, so the plain scene is the base for both other rows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

using Engine = Emberveil.Engine.Engine;

/// <summary>
/// `bench helpers-frame`: the per-frame cost of one reflective surface and of 20 effects of 200 particles, over a
/// scene with a camera and a few meshes; headless, and in the window when a display is there.
/// </summary>
public sealed class HelpersFrameBench : IBenchCommand
{
    public string Name => "helpers-frame";
    public string Description => "per-frame cost of a reflective surface and of 20 x 200 particles, headless and in the window";
    public IReadOnlyList<string> Options => ["--frames"];

    public int Run(string[] args)
    {
        int frames = BenchOptions.Int(args, "--frames", 600);
        EngineLog.WriteToConsole = false;
        // Factories rather than instances, because every Measure call boots and shuts down its own
        // engine and needs a new backend for it.
        var backends = new List<(string Name, Func<IDisplayBackend> Make)> { ("headless", () => new HeadlessBackend()) };
        if (RaylibBackend.DisplayAvailable) backends.Add(("window 960x540", () => { var b = new RaylibBackend { Resizable = false }; b.Open("bench", 960, 540); return b; }));
        else Console.WriteLine("helpers-frame: no display, window rows skipped (run under xvfb-run)");

        Console.WriteLine("| Backend | Scene | Mean per frame | 99th percentile | Added by the helper |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, make) in backends)
        {
            var baseline = Measure(make, frames, _ => { });
            var reflective = Measure(make, frames, AddReflection);
            var particles = Measure(make, frames, AddParticles);
            Row(name, "camera and 3 meshes", baseline, 0);
            Row(name, "+ one reflective surface", reflective, reflective.Mean - baseline.Mean);
            Row(name, "+ 20 effects x 200 particles", particles, particles.Mean - baseline.Mean);
        }
        return 0;
    }

    static void Row(string backend, string scene, (double Mean, double P99) r, double added) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {backend} | {scene} | {r.Mean:F0} µs | {r.P99:F0} µs | {added:F0} µs |"));

    /// <summary>
    /// Returns the mean and 99th percentile in microseconds. It needs at least one frame, since
    /// Average throws on an empty array.
    /// </summary>
    static (double Mean, double P99) Measure(Func<IDisplayBackend> backend, int frames, Action<SceneObject> add)
    {
        Engine.Boot(backend(), new ManualClock(1 / 60.0));
        GameClock.TargetFrameRate = 0;
        var water = Scene();
        add(water);
        // At 1/60 s a step, 120 frames are 2 s of game time, twice the one-second particle
        // lifetime.
        for (int i = 0; i < 120; i++) Engine.Step(); // particles reach their steady count, the JIT warms
        var samples = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Engine.Step();
            samples[i] = watch.Elapsed.TotalMicroseconds;
        }
        Engine.Shutdown();
        // The percentile is read by index, so the samples must be in order: 600 frames give index
        // 594.
        Array.Sort(samples);
        return (samples.Average(), samples[(int)(frames * 0.99)]);
    }

    static SceneObject Scene()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 2, -8);
        // From (0, 2, -8) this direction leads to (0, 0.5, 0), the centre of the rock.
        cameraObject.Transform.Rotation = CameraFollower.LookRotation(new Vector3(0, -1.5f, 8));
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var water = Mesh("Water", new Color32(20, 60, 200), 40, 0);
        Mesh("Island", new Color32(200, 60, 40), 1, 1.5f);
        Mesh("Rock", new Color32(90, 90, 90), 0.5f, 0.5f);
        return water;
    }

    /// <summary>
    /// Makes a flat square at height y, 2 * half on a side, from two triangles that share the
    /// diagonal from corner 0 to corner 2.
    /// </summary>
    static SceneObject Mesh(string name, Color32 colour, float half, float y)
    {
        var o = new SceneObject(name);
        var mesh = new Mesh(name)
        {
            Vertices = [new(-half, y, -half), new(half, y, -half), new(half, y, half), new(-half, y, half)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.Colors = [colour, colour, colour, colour];
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Emberveil/Unlit");
        return o;
    }

    static void AddReflection(SceneObject water) => water.AddComponent<PlanarReflection>();

    static void AddParticles(SceneObject _)
    {
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Effect " + i);
            // Lays the effects out five to a row and four rows high: i = 7 gives x = 7 % 5 - 2 = 0
            // and y = 1 + 7 / 5 = 2, by integer division.
            o.Transform.Position = new Vector3(i % 5 - 2, 1 + i / 5, 0);
            var p = o.AddComponent<ParticleSystem>();
            // This limit sets the load: 400 a second living for one second would otherwise come to
            // 400 per effect.
            p.MaxParticles = 200;
            p.StartLifetime = 1f;
            p.EmissionRate = 400; // keeps 200 alive
            // Fixed seeds from 1 to 20, different for each effect and the same in every run.
            p.Seed = i + 1;
            p.Play();
        }
    }
}
