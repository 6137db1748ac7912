/*
 * Tests ResourceManager, which accepts bundle names in mixed case, with or without the extension,
 * and keeps loaded bundles in a dictionary under the full lower-case name. Bundles and manifest
 * are written to the persistent folder. A test that needs dependencies or variants calls
 * WriteManifest before its first load, because a load without a manifest logs an error and ignores
 * dependencies. Shader preloading is a task, so it is driven by engine steps.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class ResourceManagerTests : BundleTestBed
{
    static ResourceManager Res => ResourceManager.Instance!;

    /// <summary>
    /// Called with no arguments it writes an empty manifest, which is enough to avoid the error for
    /// a missing one. The hash comes from the bundle's name, not its content, so it does not change
    /// with the assets inside.
    /// </summary>
    static void WriteManifest(params (string Bundle, string[] Dependencies, string Variant)[] bundles)
    {
        var builder = new BundleManifestBuilder();
        foreach (var (bundle, deps, variant) in bundles)
            builder.Add(bundle, Hash128.Compute(System.Text.Encoding.UTF8.GetBytes(bundle)), deps, variant);
        new AssetBundleWriter().AddManifest(builder.Build()).WriteToFile(Persistent("StreamingAssets"));
    }

    /// <summary>
    /// The order of the preferred list decides, not the variant asked for. With xx, hd and a
    /// request for tex.sd, xx matches no bundle and hd matches tex.hd, so tex.hd is chosen although
    /// tex.sd exists.
    /// </summary>
    public static TheoryData<string[], string, string> Remaps => new()
    {
        // preferred variants, name asked, name loaded
        { [], "tex.hd.emberveil", "tex.hd.emberveil" },
        { ["sd", "hd"], "tex.hd.emberveil", "tex.sd.emberveil" },
        { ["hd", "sd"], "tex.sd.emberveil", "tex.hd.emberveil" },
        { ["xx", "hd"], "tex.sd.emberveil", "tex.hd.emberveil" }, // an unlisted variant is passed over
        { ["xx"], "tex.sd.emberveil", "tex.sd.emberveil" },       // none qualifies
        { ["hd"], "plain.emberveil", "plain.emberveil" },         // no variants at all
    };

    [Theory]
    [MemberData(nameof(Remaps))]
    public void RemapVariantNamePrefersTheEarliestListedVariant(string[] preferred, string name, string expected)
    {
        WriteManifest(("tex.hd.emberveil", [], "hd"), ("tex.sd.emberveil", [], "sd"), ("plain.emberveil", [], ""));
        Res.m_Variants.AddRange(preferred);
        Assert.Equal(expected, Res.RemapVariantName(name));
    }

    [Fact]
    public void BundlesDependingOnEachOtherLoadOnceEach()
    {
        WriteBundle(Persistent("a.emberveil"), "a1");
        WriteBundle(Persistent("b.emberveil"), "b1");
        // A cycle: following dependencies without remembering the bundles already begun would
        // recurse without end. Two opens for two bundles show that each file is read once.
        WriteManifest(("a.emberveil", ["b.emberveil"], ""), ("b.emberveil", ["a.emberveil"], ""));
        int opens = AssetBundle.FileOpenCount;

        var a = Res.LoadAssetBundle("A");

        Assert.NotNull(a);
        Assert.Equal(2, AssetBundle.FileOpenCount - opens);
        // The keys are sorted because the order in which the two bundles enter the dictionary is
        // not part of the rule.
        Assert.Equal(new[] { "a.emberveil", "b.emberveil" }, Res.bundles.Keys.Order());
        Assert.Same(a, Res.LoadAssetBundle("a.emberveil"));
        Assert.Equal("b1@b.emberveil", Res.LoadAsset<TextAsset>("b", "b1")!.Text);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("lua/../../outside")]
    public void ANameLeadingOutOfTheDataFolderIsMissingAndNothingIsRead(string name)
    {
        WriteBundle(Path.Combine(Root, "persistent", "outside.emberveil"), "secret");
        WriteManifest();
        int opens = AssetBundle.FileOpenCount;

        Assert.Null(Res.LoadAssetBundle(name));

        Assert.Equal(0, AssetBundle.FileOpenCount - opens);
        // A refused name is reported with the same text as a file that does not exist.
        Assert.Single(Lines(LogLevel.Error), l => l.StartsWith(ResourceManager.MissingFileText));
    }

    [Fact]
    public void WithoutAManifestTheErrorIsLoggedAndTheBundleLoadsAlone()
    {
        WriteBundle(Persistent("a.emberveil"), "a1");
        // The missing manifest is logged, yet the load goes on and returns the bundle.
        Assert.NotNull(Res.LoadAssetBundle("a"));
        Assert.Equal(new[] { ResourceManager.NoManifestText }, Lines(LogLevel.Error));
        Assert.Null(Res.LoadAssetBundle("missing"));
        // The message holds the full path with the extension added, so the short name missing
        // turns into missing.emberveil.
        Assert.Contains(ResourceManager.MissingFileText + Util.DataPath + "missing.emberveil", Lines(LogLevel.Error));
    }

    [Fact]
    public void LoadAllShadersLoadsOneBundlePerFrameAndNoFolderLoadsNothing()
    {
        WriteManifest();
        var runner = new SceneObject("runner").AddComponent<ProbeComponent>();
        runner.StartTask(Res.LoadAllShaders());
        Engine.Engine.Step();
        // No shader folder exists yet, so the task ends without loading anything.
        Assert.Empty(Res.bundles);

        Directory.CreateDirectory(Persistent("shader"));
        WriteBundle(Persistent("shader/a.emberveil"), "a");
        WriteBundle(Persistent("shader/b.emberveil"), "b");
        // A file without the bundle extension shows that the folder listing is filtered.
        File.WriteAllText(Persistent("shader/readme.txt"), "not a bundle");
        runner.StartTask(Res.LoadAllShaders()); // a task's first step runs at once
        var counts = new List<int> { Res.bundles.Count };
        // Expected counts: 1 from the immediate first step, 2 after the next frame, and still 2
        // after another because the text file is passed over.
        for (int i = 0; i < 2; i++) { Engine.Engine.Step(); counts.Add(Res.bundles.Count); }

        Assert.Equal(new[] { 1, 2, 2 }, counts);
        Assert.Equal(new[] { "shader/a.emberveil", "shader/b.emberveil" }, Res.bundles.Keys.Order());
    }

    [Fact]
    public void UnloadDropsTheBundleAndItsAssets()
    {
        WriteBundle(Persistent("a.emberveil"), "a1");
        WriteManifest(("a.emberveil", [], ""));
        var bundle = Res.LoadAssetBundle("a")!;
        // Loaded as a and unloaded as A.emberveil: both forms must lead to the same key.
        Res.UnloadAssetBundle("A.emberveil");
        Assert.True(bundle.IsUnloaded);
        Assert.Empty(Res.bundles);
    }

    /// <summary>
    /// Gives StartTask a concrete component to run on; it needs no behaviour of its own.
    /// </summary>
    sealed class ProbeComponent : Component { }
}
