/*
 * Checks the bundle manifest: dependencies, hashes and variants, both straight from
 * BundleManifestBuilder and after a trip through a bundle. Sample builds a small dependency graph
 * with a cycle and a shared dependency, and ReadBack packs a manifest and loads it again under its
 * own name.
 */
using Xunit;

namespace Emberveil.Engine.Tests.Bundles;

public class ManifestTests
{
    static BundleManifest ReadBack(BundleManifest manifest) =>
        AssetBundle.LoadFromMemory(new AssetBundleWriter().AddManifest(manifest).ToArray())!.LoadAsset<BundleManifest>(manifest.Name)!;

    static BundleManifest Sample() => new BundleManifestBuilder()
        .Add("ui/main.emberveil", Hash128.Parse("00112233445566778899aabbccddeeff"), ["ui/common.emberveil", "shader/ui.emberveil"])
        .Add("ui/common.emberveil", Hash128.Compute("common"u8), ["font/cjk.emberveil", "shader/ui.emberveil"])
        .Add("font/cjk.emberveil", Hash128.Compute("font"u8), ["ui/main.emberveil"]) // a cycle back to the start
        .Add("shader/ui.emberveil", Hash128.Compute("shader"u8))
        .Add("model/tree.hd", Hash128.Compute("hd"u8), variant: "hd")
        .Build();

    [Fact]
    public void DependenciesHashesAndVariantsSurviveTheBundle()
    {
        var m = ReadBack(Sample());

        Assert.Equal(["ui/main.emberveil", "ui/common.emberveil", "font/cjk.emberveil", "shader/ui.emberveil", "model/tree.hd"], m.GetAllAssetBundles());
        Assert.Equal(["ui/common.emberveil", "shader/ui.emberveil"], m.GetDirectDependencies("ui/main.emberveil"));
        // The walk goes breadth first: the direct dependencies common and shader, then font, found
        // through common. shader is met twice but listed once, and font's link back to main is
        // dropped because main is the start.
        Assert.Equal(["ui/common.emberveil", "shader/ui.emberveil", "font/cjk.emberveil"], m.GetAllDependencies("ui/main.emberveil"));
        // From font the order is main, then main's common and shader; common leads back to font,
        // which is left out.
        Assert.Equal(["ui/main.emberveil", "ui/common.emberveil", "shader/ui.emberveil"], m.GetAllDependencies("font/cjk.emberveil"));
        Assert.Equal("00112233445566778899aabbccddeeff", m.GetAssetBundleHash("ui/main.emberveil").ToString());
        Assert.Equal(Hash128.Compute("common"u8), m.GetAssetBundleHash("ui/common.emberveil"));
        Assert.Equal(["model/tree.hd"], m.GetAllAssetBundlesWithVariant());
    }

    [Fact]
    public void UnknownBundlesGiveEmptyAnswers()
    {
        var m = Sample();
        Assert.Empty(m.GetDirectDependencies("nope"));
        Assert.Empty(m.GetAllDependencies("nope"));
        Assert.Equal(Hash128.Zero, m.GetAssetBundleHash("nope"));
        Assert.False(m.GetAssetBundleHash("nope").IsValid);
    }

    [Fact]
    public void TheAnswerArraysAreCopies()
    {
        var m = Sample();
        // Writing into the returned array must not reach the manifest, or the next caller would
        // see "changed".
        m.GetAllDependencies("ui/main.emberveil")[0] = "changed";
        Assert.Equal("ui/common.emberveil", m.GetAllDependencies("ui/main.emberveil")[0]);
    }

    /// <summary>
    /// The cases are no digits, 4 digits, 32 characters of which two are not hexadecimal, and 34
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0011")]
    [InlineData("zz112233445566778899aabbccddeeff")]
    [InlineData("00112233445566778899aabbccddeeff00")]
    public void OnlyThirtyTwoHexDigitsParseAsAHash(string text) => Assert.False(Hash128.TryParse(text, out _));

    [Fact]
    public void TheHashOfABundleFileIsItsMd5()
    {
        var bytes = new AssetBundleWriter().AddText("a", "b").ToArray();
        // AddBundle computes the hash from the complete file bytes, so the caller passes none.
        var m = new BundleManifestBuilder().AddBundle("x.emberveil", bytes).Build();
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), m.GetAssetBundleHash("x.emberveil").ToString());
    }
}
