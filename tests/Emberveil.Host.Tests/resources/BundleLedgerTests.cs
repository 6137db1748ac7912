/*
 * Checks the ledger that explains who holds each bundle and flags leaks. Bundle a depends on b, so
 * each load or unload of a also moves b's count. Releasing takes two separate steps: disposing the
 * loader closes its asker, and UnloadAssetBundle lowers the count. A leak is a mismatch between
 * the two, in either direction, while bundles at count zero stay until the removal cycle has
 * passed.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class BundleLedgerTests : BundleTestBed
{
    public BundleLedgerTests()
    {
        WriteBundle(Packaged("a.emberveil"), "a1");
        WriteBundle(Packaged("b.emberveil"), "b1");
        InstallManifest(("a.emberveil", ["b.emberveil"]), ("b.emberveil", []));
        Engine.Engine.Step();
    }

    /// <summary>
    /// Single makes the test fail when the bundle has no entry or more than one.
    /// </summary>
    static BundleLedger.Entry Entry(string bundle) => BundleLedger.Entries(Manager).Single(e => e.Bundle == bundle);

    /// <summary>
    /// Returns a finished loader that is still open; the caller owes both a Dispose and an
    /// UnloadAssetBundle.
    /// </summary>
    BaseAssetBundleAsyncLoader Loaded()
    {
        var loader = Manager.LoadAssetBundleAsync("a.emberveil");
        StepUntil(loader.IsDone);
        return loader;
    }

    [Fact]
    public void TwoLoadersReleasedOneAfterTheOtherCountDownAndTheBundlesGoAfterTheDeferral()
    {
        var first = Loaded();
        var second = Loaded();
        Assert.Equal((2, 2), (Entry("a.emberveil").RefCount, Entry("b.emberveil").RefCount));
        var a = Entry("a.emberveil");
        Assert.Equal(new[] { "b.emberveil" }, a.Dependencies);
        Assert.Equal(2, a.Askers.Count(x => x.IsLoader && !x.Disposed));
        Assert.Null(a.SecondsSinceRelease);

        first.Dispose();
        Manager.UnloadAssetBundle("a.emberveil");
        Assert.Equal((1, 1), (Entry("a.emberveil").RefCount, Entry("b.emberveil").RefCount));
        // One open loader against one remaining reference balances, so nothing leaks.
        Assert.False(Entry("a.emberveil").Leak);
        RunSeconds(0.5);
        // Half a second is 15 frames of the manual clock. The time runs from the latest unload,
        // although the count is still 1.
        Assert.Equal(0.5f, Entry("a.emberveil").SecondsSinceRelease!.Value, 2);

        second.Dispose();
        Manager.UnloadAssetBundle("a.emberveil");
        Assert.Equal((0, 0), (Entry("a.emberveil").RefCount, Entry("b.emberveil").RefCount));
        Assert.DoesNotContain(BundleLedger.Entries(Manager), e => e.Leak);

        // The extra 0.1 seconds, three frames, carries the clock past the removal deadline.
        RunSeconds(AssetBundleConfig.RemoveAssetBundleCycle + 0.1);
        Assert.Empty(BundleLedger.Entries(Manager));
    }

    [Fact]
    public void ALoaderNeverDisposedIsALeakEvenAfterItsBundleWent()
    {
        var kept = Loaded();
        Assert.DoesNotContain(BundleLedger.Entries(Manager), e => e.Leak);
        Manager.UnloadAssetBundle("a.emberveil");
        // The count is 0 while the loader is still open; b is flagged too because the loader holds
        // it through a.
        Assert.All(BundleLedger.Entries(Manager), e => Assert.True(e.Leak, e.Bundle));
        RunSeconds(AssetBundleConfig.RemoveAssetBundleCycle + 0.1);
        Assert.False(Manager.IsAssetBundleLoaded("a.emberveil"));
        var entries = BundleLedger.Entries(Manager);
        // The bundles themselves are gone, but their entries remain as long as an undisposed
        // loader names them.
        Assert.Equal(new[] { "a.emberveil", "b.emberveil" }, entries.Select(e => e.Bundle));
        Assert.All(entries, e => Assert.True(e.Leak && e.RefCount == 0 && e.Askers.Single().Open, e.Bundle));
        kept.Dispose();
        Assert.Empty(BundleLedger.Entries(Manager));
    }

    [Fact]
    public void ABundleStillHeldAfterItsLoadersWereDisposedIsALeak()
    {
        // The opposite mismatch: the loader is closed, but nobody called UnloadAssetBundle, so the
        // references have no owner left.
        Loaded().Dispose();
        Assert.True(Entry("a.emberveil").Leak);
        Assert.True(Entry("b.emberveil").Leak);
    }

    [Fact]
    public void AResidentBundleIsNoLeak()
    {
        var loader = Manager.LoadResidentAssetBundleAsync("a.emberveil")!;
        StepUntil(loader.IsDone);
        loader.Dispose();
        // A resident bundle is meant to stay, so a reference without an open loader is expected
        // here.
        Assert.False(Entry("a.emberveil").Leak);
        Assert.False(Entry("b.emberveil").Leak);
    }

    [Fact]
    public void ASynchronousLoadFromAScriptNamesItsLine()
    {
        var lua = LuaManager.Instance!.LuaState!;
        lua.DoString("\n\nAssetBundleManager.Instance:LoadAssetBundle('a.emberveil')", "Logic/Shop.lua");
        Assert.Contains(Entry("a.emberveil").Askers, x => x.Who == "Logic/Shop.lua:3");
        Assert.False(Entry("a.emberveil").Leak);
        Manager.LoadAssetBundle("b.emberveil");
        Assert.Contains(Entry("b.emberveil").Askers, x => x.Who == "host");
    }

    [Fact]
    public void TheMemoryPanelListsTheLedgerWithLeaksInRed()
    {
        var kept = Loaded();
        var shared = Loaded();
        Manager.UnloadAssetBundle("a.emberveil");
        // Two unloads bring the count to 0; only one loader is disposed below, so the other one is
        // the leak.
        Manager.UnloadAssetBundle("a.emberveil");
        shared.Dispose();
        var drawing = ((HeadlessBackend)Engine.Engine.Backend).HeadlessDrawing;
        drawing.Record = true;
        LuaMemoryTool.EnableTools(new SceneObject("Tools"));
        RunSeconds(0.5);
        // Drops the texts of earlier frames, so that Single sees the panel drawn just once.
        drawing.Clear();
        Engine.Engine.Step();

        var line = drawing.Texts.Single(t => t.Text.StartsWith("LEAK a.emberveil"));
        // The panel frame comes 16 frames after the release, about 0.53 seconds, which prints as
        // 0.5.
        Assert.Matches(@"^LEAK a\.emberveil x0 by loader #\d+; needs b\.emberveil; released 0\.5 s ago$", line.Text);
        Assert.Equal(new Color32(255, 0, 0), line.Color);
        Assert.True(LuaMemoryTool.LedgerRect.Contains(line.Position));
        Assert.Contains(drawing.Texts, t => t.Text.StartsWith("LEAK b.emberveil x0"));
        kept.Dispose();
        drawing.Clear();
        Engine.Engine.Step();
        // With the last loader disposed the entry is still listed, but without the LEAK prefix and
        // in the normal colour.
        var quiet = drawing.Texts.Single(t => t.Text.StartsWith("a.emberveil"));
        Assert.Equal(new Color32(235, 235, 235), quiet.Color);
    }

    [Fact]
    public void ShaderBundlesKeptByThePreloadAreNoLeak()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Packaged("shader/common.emberveil"))!);
        WriteBundle(Packaged("shader/common.emberveil"), "s1");
        var task = new SceneObject("runner").AddComponent<TaskRunner>().StartTask(Manager.LoadAllShaders(["shader/common.emberveil"]));
        StepUntil(() => task.IsDone);
        var entry = Entry("shader/common.emberveil");
        // The preload keeps one reference on purpose and is named as its asker, so the ledger does
        // not count it as a leak.
        Assert.Equal(1, entry.RefCount);
        Assert.False(entry.Leak);
        Assert.Contains(entry.Askers, a => a.Who == "shader preload");
    }
}

sealed class TaskRunner : Component { }
