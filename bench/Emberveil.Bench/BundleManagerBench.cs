/*
 * Drives the asset bundle manager on a headless engine whose manual clock is set to 1/30 s.
 * LoadAndRelease writes real bundles and a manifest under a temporary folder, loads them all at
 * once, releases them and reports how many frames each stage took. After a second boot, UpdateCost
 * fills the cache through reference counts alone, with no bundle files, and times bare calls of
 * the manager's Update. The finally in Run shuts the engine down before it resets the application
 * paths and deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>
/// `bench bundle-manager`: 1,000 bundles with a dependency fan-out of 3 loaded asynchronously and then
/// released (frames until every read finished and until every bundle is unloaded), and the per-frame cost
/// of the manager's update with 10,000 cache entries (target: under 0.5 ms per frame).
/// </summary>
public sealed class BundleManagerBench : IBenchCommand
{
    public string Name => "bundle-manager";
    public string Description => "1,000 bundles (fan-out 3) loaded async and released; manager update with 10,000 entries";
    public IReadOnlyList<string> Options => ["--bundles", "--entries", "--frames"];

    const double TargetMs = 0.5;

    public int Run(string[] args)
    {
        int bundles = BenchOptions.Int(args, "--bundles", 1000);
        int entries = BenchOptions.Int(args, "--entries", 10_000);
        int frames = BenchOptions.Int(args, "--frames", 3000);
        var work = Directory.CreateTempSubdirectory("ev-bench-bundles-");
        EngineLog.WriteToConsole = false;
        try
        {
            Application.Platform = RuntimePlatform.LinuxPlayer;
            Application.PersistentDataPath = Path.Combine(work.FullName, "persistent");
            Application.StreamingAssetsPath = Path.Combine(work.FullName, "StreamingAssets");
            Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
            Directory.CreateDirectory(Util.DataPath);
            LoadAndRelease(bundles);

            Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
            double ms = UpdateCost(entries, frames);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "manager update with {0:N0} cache entries: {1:F4} ms per frame (target < {2} ms): {3}",
                entries, ms, TargetMs, ms < TargetMs ? "met" : "MISSED"));
            // The update cost alone decides the exit status; the loading figures are printed for
            // the reader and cannot fail the bench.
            return ms < TargetMs ? 0 : 1;
        }
        finally
        {
            Engine.Engine.Shutdown();
            Application.ResetOverrides();
            // A folder that cannot be deleted is left behind, so that the clean-up does not
            // replace the bench's result or hide an exception already on its way out.
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Pads to four digits and grows beyond them: 7 gives bench/b0007.emberveil and 12345 gives
    /// bench/b12345.emberveil, so names stay distinct for any count. Files, manifest and manager
    /// calls must all take the name from here to match.
    /// </summary>
    static string BundleName(int i) => $"bench/b{i:0000}.emberveil";

    // bundle i depends on 3i+1, 3i+2 and 3i+3: a tree of fan-out 3, so every bundle but the root is shared
    static IEnumerable<string> Dependencies(int i, int count) =>
        Enumerable.Range(3 * i + 1, 3).Where(d => d < count).Select(BundleName);

    static void LoadAndRelease(int count)
    {
        var manifest = new BundleManifestBuilder();
        var payload = new byte[4096];
        // The fixed seed gives the same bytes in every run, so runs stay comparable; all bundles
        // share this payload and differ in the asset's name.
        new Random(7).NextBytes(payload);
        for (int i = 0; i < count; i++)
        {
            var bytes = new AssetBundleWriter().AddBytes("asset" + i, payload).ToArray();
            var path = Path.Combine(Application.StreamingAssetsPath, BundleName(i));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // With 1,000 bundles, bundle 0 lists 1, 2 and 3, and bundle 332 lists 997, 998 and
            // 999. From 333 on the children would start at 1000, so those bundles are leaves.
            manifest.AddBundle(BundleName(i), bytes, Dependencies(i, count));
        }
        new AssetBundleWriter().AddManifest(manifest.Build()).WriteToFile(Util.DataPath + "StreamingAssets");
        var manager = AssetBundleManager.Instance!;
        manager.Initialize();
        Engine.Engine.Step();

        var clock = Stopwatch.StartNew();
        int startFrame = GameClock.FrameCount;
        var loaders = Enumerable.Range(0, count).Select(i => manager.LoadAssetBundleAsync(BundleName(i))).ToList();
        // Both waits count from the same start frame, so the second figure includes the first: 40
        // and 45 would mean the loaders finished five frames after the last read.
        int readsDone = StepUntil(() => manager._WebRequesting.Count == 0) - startFrame;
        int loadersDone = StepUntil(() => loaders.All(l => l.IsDone())) - startFrame;
        double loadSeconds = clock.Elapsed.TotalSeconds;
        int loaded = Enumerable.Range(0, count).Count(i => manager.IsAssetBundleLoaded(BundleName(i)));
        foreach (var l in loaders) l.Dispose();

        int releaseFrame = GameClock.FrameCount;
        for (int i = 0; i < count; i++) manager.UnloadAssetBundle(BundleName(i));
        // One release per bundle balances the one load above. The wait is for an empty cache, so
        // the figure includes any time the manager keeps released bundles before it drops them; 45
        // frames print as 1.50 s of game clock.
        int unloaded = StepUntil(() => manager._AssetbundlesCaching.Count == 0) - releaseFrame;

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0:N0} bundles, fan-out 3: {1} loaded; every read finished after {2} frames, every loader done after {3} frames ({4:F2} s wall); every bundle unloaded {5} frames after the release ({6:F2} s of game clock at 30 frames per second)",
            count, loaded, readsDone, loadersDone, loadSeconds, unloaded, unloaded / 30.0));
    }

    /// <summary>
    /// Returns the absolute frame count, from which callers subtract their own start. The condition
    /// is tested before each step, so one that already holds costs no frame. After two minutes of
    /// wall time it returns all the same, and only the printed numbers tell the two cases apart.
    /// </summary>
    static int StepUntil(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done() && limit.Elapsed < TimeSpan.FromMinutes(2)) Engine.Engine.Step();
        return GameClock.FrameCount;
    }

    /// <summary>
    /// Gives the mean wall time of one Update call in milliseconds. Update is called directly and
    /// not through Engine.Step, which keeps the rest of the frame's work out of the figure.
    /// </summary>
    static double UpdateCost(int entries, int frames)
    {
        var manager = AssetBundleManager.Instance!;
        GameClock.TargetFrameRate = 0;
        Engine.Engine.Step();
        // half held, half released and waiting out their second: the sweep looks at every entry each frame
        for (int i = 0; i < entries; i++)
        {
            string name = BundleName(i);
            manager.AddAssetBundleRefCount(name);
            // Even numbers drop back to no references, so 10,000 entries split into 5,000 held and
            // 5,000 released. This method takes no engine step after the fill, so it does not
            // itself move the game clock on while the released ones wait.
            if (i % 2 == 0) manager.DecAssetBundleRefCount(name);
        }
        for (int i = 0; i < 200; i++) manager.Update(); // warm up
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) manager.Update();
        return clock.Elapsed.TotalMilliseconds / frames;
    }
}
