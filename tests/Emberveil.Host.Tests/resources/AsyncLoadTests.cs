/*
 * Exercises asynchronous bundle loading: the request queue, the limit of ten running reads,
 * reference counts, failed files and the loader pool. A load request only queues a read; stepping
 * the engine starts it, and further steps let the loader finish. Tests therefore step once to
 * catch a read in progress and use StepUntil to reach the end. The difference in
 * AssetBundle.FileOpenCount, taken from a starting value, shows how often files were really
 * opened.
 */
using System.Collections;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class AsyncLoadTests : BundleTestBed
{
    public AsyncLoadTests() => Engine.Engine.Step();

    /// <summary>
    /// Two digits keep the names the same length: 3 gives bulk/b03.emberveil.
    /// </summary>
    static string Name(int i) => $"bulk/b{i:00}.emberveil";

    [Fact]
    public void TwelveLoadsInOneFrameReadTenAtATimeAndTheRestWaitInOrder()
    {
        for (int i = 0; i < 12; i++) WriteBundle(Packaged(Name(i)), "x" + i);
        int opens = AssetBundle.FileOpenCount;
        // ToList makes the lazy query issue all twelve requests now, in index order, and only
        // once.
        var loaders = Enumerable.Range(0, 12).Select(i => Manager.LoadAssetBundleAsync(Name(i))).ToList();
        Assert.Equal(12, Manager._WebRequesterQueue.Count);

        Engine.Engine.Step();

        Assert.Equal(10, Manager._ProsessingWebRequester.Count);
        Assert.Equal([Name(10), Name(11)], Manager._WebRequesterQueue.Select(r => r.AssetbundleName));
        int mostInFlight = 0;
        // The condition runs between frames, so it also samples the number of running reads and
        // catches any refill above ten.
        StepUntil(() =>
        {
            mostInFlight = Math.Max(mostInFlight, Manager._ProsessingWebRequester.Count);
            return loaders.All(l => l.IsDone());
        });
        Assert.Equal(10, mostInFlight);
        Assert.All(loaders, (l, i) => Assert.Equal("x" + i + "@" + Path.GetFileName(Name(i)), l.Assetbundle!.LoadAsset<TextAsset>("x" + i)!.Text));
        Assert.Equal(12, AssetBundle.FileOpenCount - opens);
        Assert.False(Manager.IsProsessRunning);
    }

    [Fact]
    public void ASynchronousLoadTakesOverARunningReadInsteadOfReadingTheFileAgain()
    {
        WriteBundle(Packaged("x.emberveil"), "x");
        int opens = AssetBundle.FileOpenCount;
        var loader = Manager.LoadAssetBundleAsync("x.emberveil");
        Engine.Engine.Step(); // the read starts
        Assert.True(Manager.GetResourceWebRequester("x.emberveil")!.IsStarted);

        // The read is already under way, so the synchronous call has to finish that one; a second
        // open would show in the count below.
        var bundle = Manager.LoadAssetBundle("x.emberveil");
        StepUntil(loader.IsDone);

        Assert.NotNull(bundle);
        Assert.Same(bundle, loader.Assetbundle);
        Assert.Equal(1, AssetBundle.FileOpenCount - opens);
        // One reference belongs to the asynchronous request and one to the synchronous call.
        Assert.Equal(2, Manager.GetAssetBundleRefCount("x.emberveil"));
        Assert.Null(Manager.GetResourceWebRequester("x.emberveil"));
    }

    [Fact]
    public void AQueuedReadOfABundleLoadedMeanwhileFinishesWithTheCachedBundle()
    {
        for (int i = 0; i < 11; i++) WriteBundle(Packaged(Name(i)), "x");
        int opens = AssetBundle.FileOpenCount;
        for (int i = 0; i < 11; i++) Manager.LoadAssetBundleAsync(Name(i));
        Engine.Engine.Step();
        // Ten reads fill the running slots, so the eleventh request, index 10, is the one left in
        // the queue.
        Assert.Equal(Name(10), Manager._WebRequesterQueue.Single().AssetbundleName);

        var bundle = Manager.LoadAssetBundle(Name(10));
        StepUntil(() => !Manager.IsProsessRunning);

        Assert.Equal(11, AssetBundle.FileOpenCount - opens); // eleven bundles, eleven file opens
        Assert.Same(bundle, Manager.GetAssetBundleFromCache(Name(10)));
    }

    [Fact]
    public void AQueuedReadThatWasStoppedNeverOpensItsFile()
    {
        for (int i = 0; i < 11; i++) WriteBundle(Packaged(Name(i)), "x");
        int opens = AssetBundle.FileOpenCount;
        var loaders = Enumerable.Range(0, 11).Select(i => Manager.LoadAssetBundleAsync(Name(i))).ToList();
        Engine.Engine.Step();
        // Stopping a queued request must still complete its loader, with a null bundle, or whoever
        // waits on it would hang.
        Manager.GetResourceWebRequester(Name(10))!.Stop();

        StepUntil(() => !Manager.IsProsessRunning);

        Assert.Equal(10, AssetBundle.FileOpenCount - opens);
        Assert.True(loaders[10].IsDone());
        Assert.Null(loaders[10].Assetbundle);
        Assert.False(Manager.IsAssetBundleLoaded(Name(10)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("foreign")]
    public void ABadBundleFileGivesAnEntryWithoutBundleAndTheCountsStillMove(string what)
    {
        var path = Packaged("bad.emberveil");
        var good = new AssetBundleWriter().AddText("t", "text").ToArray();
        // Dropping the last three bytes leaves a file that starts correctly but ends early. The
        // "missing" case writes nothing at all.
        if (what == "truncated") File.WriteAllBytes(path, good[..^3]);
        if (what == "foreign") File.WriteAllText(path, "PK not a bundle");

        var loader = Manager.LoadAssetAsync("bad.emberveil", "t");
        StepUntil(loader.IsDone);

        Assert.Null(loader.Asset);
        Assert.Null(Manager.LoadAssetBundle("bad.emberveil"));
        Assert.Null(Manager.LoadAsset("bad.emberveil", "t"));
        // Failed requests count as well: the asynchronous load, the bundle load and the asset load
        // make three, so callers can release in the same way whether or not the file was good.
        Assert.Equal(3, Manager.GetAssetBundleRefCount("bad.emberveil"));
        Assert.False(Manager.IsAssetBundleLoaded("bad.emberveil"));
        Assert.False(Manager.IsProsessRunning);
    }

    [Fact]
    public void ATakenOverReadThatEndsWithoutBundleIsReported()
    {
        var loader = Manager.LoadAssetBundleAsync("absent.emberveil");
        // The frame starts the read, so the synchronous call below takes over a running request
        // that then ends without a bundle.
        Engine.Engine.Step();

        Assert.Null(Manager.LoadAssetBundle("absent.emberveil"));
        StepUntil(loader.IsDone);

        Assert.Contains("AssetBundleLoadCompleted assetbundle is null", Lines(LogLevel.Error));
        Assert.Null(loader.Assetbundle);
    }

    /// <summary>
    /// Exists only to give the coroutine a component to run on.
    /// </summary>
    sealed class Waiter : Component { }

    [Fact]
    public void ATaskCanWaitForALoaderAndTheAssetIsCachedByName()
    {
        WriteBundle(Packaged("ui/words.emberveil"), "words");
        object? asset = null;
        IEnumerator Routine()
        {
            var loader = Manager.LoadAssetAsync("ui/words.emberveil", "words");
            // Yielding the loader suspends the routine until it is done; the asset is read before
            // Dispose hands the loader back to the pool.
            yield return loader;
            asset = loader.Asset;
            loader.Dispose();
        }
        new SceneObject("waiter").AddComponent<Waiter>().StartTask(Routine());

        StepUntil(() => asset != null);

        Assert.Equal("words@words.emberveil", ((TextAsset)asset!).Text);
        Assert.Same(asset, Manager.GetAssetCache("words"));
        var again = Manager.LoadAssetAsync("ui/words.emberveil", "words");
        // No frame runs in between: the cached asset completes the new loader at once, yet the
        // request still adds the second reference.
        Assert.True(again.IsDone());
        Assert.Same(asset, again.Asset);
        Assert.Equal(2, Manager.GetAssetBundleRefCount("ui/words.emberveil"));
    }

    [Fact]
    public void LoadersComeBackFromTheirPoolOnceEvenWhenDisposedTwice()
    {
        WriteBundle(Packaged("p.emberveil"), "p");
        var loader = Manager.LoadAssetBundleAsync("p.emberveil");
        StepUntil(loader.IsDone);
        loader.Dispose();
        // If the second Dispose put the loader into the pool again, the next two requests would
        // receive the same object.
        loader.Dispose();

        var next = Manager.LoadAssetBundleAsync("p.emberveil");
        var other = Manager.LoadAssetBundleAsync("p.emberveil");

        Assert.Same(loader, next);
        Assert.NotSame(next, other);
        Assert.True(((AssetBundleAsyncLoader)other)._sequence > 0);
    }

    [Fact]
    public void ADisposedLoaderLeavesTheProcessingList()
    {
        WriteBundle(Packaged("q.emberveil"), "q");
        var loader = Manager.LoadAssetBundleAsync("q.emberveil");
        // Disposed before any frame has run: the loader leaves the list, but the read it asked for
        // carries on and the bundle still gets loaded.
        loader.Dispose();
        Assert.DoesNotContain(loader, Manager._ProsessingAssetBundleAsyncLoader);
        StepUntil(() => !Manager.IsProsessRunning);
        Assert.True(Manager.IsAssetBundleLoaded("q.emberveil"));
    }
}
