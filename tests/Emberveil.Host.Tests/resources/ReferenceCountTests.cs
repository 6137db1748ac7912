/*
 * Checks how the bundle manager counts references and sweeps bundles nobody holds, with time
 * advanced by stepping the engine. The constructor writes two packaged bundles and a manifest in
 * which a depends on b, so loading or releasing a also moves the count of b. A count of 0 means
 * the entry is waiting out its second, while -1 means there is no entry.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class ReferenceCountTests : BundleTestBed
{
    public ReferenceCountTests()
    {
        WriteBundle(Packaged("a.emberveil"), "a1");
        WriteBundle(Packaged("b.emberveil"), "b1");
        InstallManifest(("a.emberveil", ["b.emberveil"]), ("b.emberveil", []));
        // Moves the clock off zero before a test starts; the first-frame test reboots the engine
        // to get back to zero.
        Engine.Engine.Step();
    }

    [Fact]
    public void BothBundlesAreUnloadedOneSecondAfterTheSecondReleaseNotBefore()
    {
        // The open counter is a running total, so tests compare differences, not absolute values.
        int opens = AssetBundle.FileOpenCount;
        var first = Manager.LoadAssetBundle("A.emberveil"); // the synchronous load lower-cases
        var second = Manager.LoadAssetBundle("a.emberveil");
        // Fetched now because the cache entry is gone after the sweep, when IsUnloaded still has
        // to be read.
        var b = Manager.GetAssetBundleFromCache("b.emberveil")!;
        Assert.Same(first, second);
        // Two loads of a cost two opens in all: one for a, one for b, and none for the repeat.
        Assert.Equal(2, AssetBundle.FileOpenCount - opens);
        Assert.Equal((2, 2), (Manager.GetAssetBundleRefCount("a.emberveil"), Manager.GetAssetBundleRefCount("b.emberveil")));

        Manager.UnloadAssetBundle("a.emberveil");
        RunSeconds(2); // one release is not the last: nothing goes
        Assert.True(Manager.IsAssetBundleLoaded("a.emberveil"));

        Manager.UnloadAssetBundle("a.emberveil");
        Assert.Equal((0, 0), (Manager.GetAssetBundleRefCount("a.emberveil"), Manager.GetAssetBundleRefCount("b.emberveil")));
        // 29 frames of 1/30 s stop one frame short of the full second.
        RunSeconds(29 / 30.0);
        Assert.True(Manager.IsAssetBundleLoaded("a.emberveil") && Manager.IsAssetBundleLoaded("b.emberveil"));
        Assert.False(first!.IsUnloaded);

        Engine.Engine.Step(); // exactly one second after the release
        Assert.Equal((-1, -1), (Manager.GetAssetBundleRefCount("a.emberveil"), Manager.GetAssetBundleRefCount("b.emberveil")));
        Assert.True(first.IsUnloaded && b.IsUnloaded);
    }

    [Fact]
    public void ANewReferenceWithinTheSecondKeepsTheBundleWithoutReadingItAgain()
    {
        var bundle = Manager.LoadAssetBundle("a.emberveil");
        Manager.UnloadAssetBundle("a.emberveil");
        RunSeconds(0.5);
        int opens = AssetBundle.FileOpenCount;

        // Taking a new reference lifts the count from 0 to 1, so the pending sweep passes the
        // bundle by.
        Assert.Same(bundle, Manager.LoadAssetBundle("a.emberveil"));
        RunSeconds(3);

        Assert.Equal(0, AssetBundle.FileOpenCount - opens);
        Assert.True(Manager.IsAssetBundleLoaded("a.emberveil"));
        Assert.False(bundle!.IsUnloaded);
    }

    [Fact]
    public void AReleaseOnTheVeryFirstFrameIsStillSwept()
    {
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0)); // game clock back at 0
        Manager.LoadAssetBundle("b.emberveil");
        // This release happens at time 0, which must not be mistaken for no release having taken
        // place.
        Manager.UnloadAssetBundle("b.emberveil");
        RunSeconds(1.2);
        Assert.Equal(-1, Manager.GetAssetBundleRefCount("b.emberveil"));
    }

    [Fact]
    public void UnknownNamesAndOverReleasesAreLoggedWithTheirTexts()
    {
        Assert.Equal(-1, Manager.GetAssetBundleRefCount("nothing.emberveil"));
        Assert.Equal("", Manager.GetAssetBundleNameFromMapping("nothing"));

        Manager.DecAssetBundleRefCount("nothing.emberveil");
        Manager.LoadAssetBundle("b.emberveil");
        Manager.UnloadAssetBundle("b.emberveil");
        // One load cannot cover two releases, so this one is reported.
        Manager.UnloadAssetBundle("b.emberveil");

        Assert.Equal(["[AssetBundleFramework] DecAssetBundleRefCount not find name=nothing.emberveil",
            "[AssetBundleFramework] DecAssetBundleRefCount count < 0, name=b.emberveil"], Lines(LogLevel.Error));
    }

    [Fact]
    public void APlaceholderThatIsNeverReleasedIsNeverSwept()
    {
        Manager.AddAssetBundleRefCount("c.emberveil");
        // Setting the field by hand brings the count to 0 without recording a release, so the
        // one-second wait never begins.
        Manager.GetAssetBundleCache("c.emberveil")!.refCount = 0;
        RunSeconds(3);
        Assert.Equal(0, Manager.GetAssetBundleRefCount("c.emberveil"));
    }

    [Fact]
    public void WithoutAManifestBundlesLoadAlone()
    {
        // The dependency of a is known from the manifest alone, so without it b is neither loaded
        // nor counted.
        Manager.manifest = null;
        Manager.LoadAssetBundle("a.emberveil");
        Assert.Equal(-1, Manager.GetAssetBundleRefCount("b.emberveil"));
        Assert.False(Manager.IsAssetBundleLoaded("b.emberveil"));
    }
}
