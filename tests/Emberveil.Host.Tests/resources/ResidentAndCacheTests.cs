/*
 * Covers resident bundles, the asset cache, the choice between the persistent and packaged
 * folders, and names that point outside them. Both packaged bundles hold an asset called shared
 * plus one of their own. The text of an asset is its name, an @ and its bundle, which shows where
 * a cached asset came from.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class ResidentAndCacheTests : BundleTestBed
{
    public ResidentAndCacheTests()
    {
        WriteBundle(Packaged("a.emberveil"), "shared", "onlyA");
        WriteBundle(Packaged("b.emberveil"), "shared", "onlyB");
        Engine.Engine.Step();
    }

    [Fact]
    public void ASecondResidentLoadReturnsNoneAndAResidentBundleSurvivesUnloading()
    {
        var bundle = Manager.LoadResidentAssetBundle("a.emberveil");
        Assert.NotNull(bundle);
        // A repeated resident load gives null and not the cached bundle, so a caller has to keep
        // the first result.
        Assert.Null(Manager.LoadResidentAssetBundle("a.emberveil"));
        Assert.Null(Manager.LoadResidentAssetBundleAsync("a.emberveil"));
        Assert.True(Manager.IsResidentAssetBundle("a.emberveil"));

        Manager.UnloadAssetBundle("a.emberveil");
        Manager.GetAssetBundleCache("a.emberveil")!.refCount = 0; // even with no references left
        // With no references and a release time long past, the bundle would be due for sweeping;
        // being resident is what keeps it.
        Manager.GetAssetBundleCache("a.emberveil")!.lastDecRefTime = 0.5f;
        RunSeconds(3);
        Assert.False(bundle.IsUnloaded);

        // Gives the resident unload a reference to release, so the count reaches 0 and the
        // one-second wait starts from there.
        Manager.GetAssetBundleCache("a.emberveil")!.refCount = 1;
        Manager.UnloadResidentAssetBundle("a.emberveil");
        Assert.False(Manager.IsResidentAssetBundle("a.emberveil"));
        RunSeconds(1);
        Assert.True(bundle.IsUnloaded);
    }

    [Fact]
    public void AnAssetNameSharesOneCacheSlotAcrossBundles()
    {
        var fromA = Manager.LoadAsset("a.emberveil", "shared", typeof(TextAsset));
        // The cache is keyed by asset name alone, so asking b for shared returns the object
        // already loaded from a.
        var fromB = Manager.LoadAsset("b.emberveil", "shared", typeof(TextAsset));

        Assert.Equal("shared@a.emberveil", ((TextAsset)fromA!).Text);
        Assert.Same(fromA, fromB);
        Assert.Equal("a.emberveil", Manager.GetAssetBundleNameFromMapping("shared")); // the first record stands
    }

    [Fact]
    public void UnloadingBDropsOnlyTheAssetsRecordedForB()
    {
        Manager.LoadAsset("a.emberveil", "shared");
        Manager.LoadAsset("a.emberveil", "onlyA");
        Manager.LoadAsset("b.emberveil", "shared");
        Manager.LoadAsset("b.emberveil", "onlyB");
        // Both loads that named b count, including the one for shared that the cache answered with
        // a's asset.
        Assert.Equal(2, Manager.GetAssetBundleRefCount("b.emberveil"));

        // Gives back one of b's two references through the asset's recorded bundle; the unload
        // below gives back the other, so 2 - 1 - 1 = 0.
        Manager.DecAssetsRefCount("onlyB");
        Manager.UnloadAssetBundle("b.emberveil");
        RunSeconds(1);

        Assert.False(Manager.IsAssetBundleLoaded("b.emberveil"));
        Assert.False(Manager.IsAssetLoaded("onlyB"));
        // This asset was first recorded for a, so sweeping b leaves it in the cache.
        Assert.True(Manager.IsAssetLoaded("shared"));
        Assert.True(Manager.IsAssetLoaded("onlyA"));
        Assert.True(Manager.IsAssetBundleLoaded("a.emberveil"));
    }

    [Fact]
    public void ReleasingAnAssetThatIsNotCachedIsAWarning()
    {
        Manager.DecAssetsRefCount("ghost");
        Assert.Equal(["[AssetBundleFramework] DecAssetsRefCount not find assetcache name=ghost"], Lines(LogLevel.Warning));
    }

    [Fact]
    public void ABundleInThePersistentFolderShadowsThePackagedCopy()
    {
        // Leaves out onlyA on purpose: the text of shared is the same in both copies, so the
        // absence of onlyA is what tells them apart.
        WriteBundle(Persistent("a.emberveil"), "shared");
        // Slashes are evened out so that the comparison is about the folder and not the separator
        // style.
        Assert.Equal(Persistent("a.emberveil").Replace('\\', '/'), AssetBundleUtility.GetAssetBundleFileUrl("a.emberveil").Replace("//", "/"));

        var text = (TextAsset)Manager.LoadAsset("a.emberveil", "shared")!;

        Assert.Equal("shared@a.emberveil", text.Text);
        Assert.False(Manager.LoadAssetBundle("a.emberveil")!.Contains("onlyA")); // the downloaded copy, not the packaged one
        Assert.Equal(Packaged("b.emberveil").Replace('\\', '/'), AssetBundleUtility.GetAssetBundleFileUrl("b.emberveil"));
    }

    [Theory]
    [InlineData("../outside.emberveil")]
    [InlineData("ui/../../outside.emberveil")]
    [InlineData("/etc/passwd")]
    public void ABundleNameThatLeavesTheContentFoldersIsNotRead(string name)
    {
        // A real bundle is written to disk, so the relative names have something to aim at and
        // null is not just the result of an empty folder.
        File.WriteAllBytes(Path.Combine(Root, "app", "outside.emberveil"), new AssetBundleWriter().AddText("t", "x").ToArray());
        Assert.Null(Manager.LoadAssetBundle(name));
        var loader = Manager.LoadAssetBundleAsync(name);
        // The asynchronous load must still finish when the name is refused, otherwise a waiting
        // caller would hang.
        StepUntil(loader.IsDone);
        Assert.Null(loader.Assetbundle);
    }
}
