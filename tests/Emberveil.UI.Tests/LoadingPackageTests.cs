/*
 * Loads the shipped packages and checks that the items, child names and types that other code
 * looks up by string are present. AssertLoadingTree holds the checks for the "loading" package and
 * runs on it twice, once read from its folder and once from two bundles written by the test, so
 * both routes must give the same tree. The other tests cover removing a package, adding it twice,
 * and the contents of the sound and emoji packages.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>The shipped "loading" package builds the tree the loading screen relies on, from the folder and from bundles.</summary>
public sealed class LoadingPackageTests : UiTestBase
{
    /// <summary>
    /// Renaming or retyping one of these children in the package fails here, before a lookup by
    /// name returns null at run time.
    /// </summary>
    static void AssertLoadingTree(UiPackage pkg)
    {
        Assert.Equal("loading", pkg.Name);
        var names = pkg.Items.Select(i => i.Name).ToHashSet();
        // Only the listed names are required; the package may hold more items.
        foreach (var n in new[] { "Preloading", "bg_cn", "bg_na", "DownloadErrorTip", "VersionErrorTip", "UnZipErrorTip", "DownloadPatchErrorTip" })
            Assert.Contains(n, names);

        var screen = Assert.IsAssignableFrom<UiComponent>(pkg.CreateObject("Preloading"));
        var bar = Assert.IsType<UiProgressBar>(screen.GetChild("progressBar"));
        Assert.Equal(1000, bar.Max);
        Assert.IsAssignableFrom<UiTextField>(bar.GetChild("loadingTxt"));
        Assert.IsAssignableFrom<UiTextField>(bar.GetChild("doneTxt"));
        var title = bar.GetController("TitleType");
        Assert.NotNull(title);
        // One page for each of the children title0 to title4 that the switch shows in turn.
        Assert.Equal(5, title!.PageCount);

        var tip = Assert.IsAssignableFrom<UiComponent>(screen.GetChild("com_tip"));
        Assert.IsAssignableFrom<UiTextField>(tip.GetChild("txt_size"));
        Assert.IsType<UiButton>(tip.GetChild("btn_cancal"));
        Assert.IsType<UiButton>(tip.GetChild("btn_confirm"));

        foreach (var bg in new[] { "bg_cn", "bg_na" })
        {
            var img = Assert.IsType<UiImage>(screen.GetChild(bg));
            // The element's size and the texture's size are checked apart, because an element can
            // have the right size while its image failed to load.
            Assert.Equal((1334f, 834f), (img.Width, img.Height));
            Assert.NotNull(img.Texture);
            Assert.Equal((1334, 834), (img.Texture!.Width, img.Texture.Height));
        }
        Assert.NotNull(screen.GetController("nationCtrl"));

        foreach (var window in new[] { "DownloadErrorTip", "VersionErrorTip", "UnZipErrorTip", "DownloadPatchErrorTip" })
        {
            // Each window is created as an object of its own, not looked up inside the screen.
            var content = Assert.IsAssignableFrom<UiComponent>(pkg.CreateObject(window));
            Assert.IsType<UiButton>(content.GetChild("btn_confirm"));
        }
        var patch = (UiComponent)pkg.CreateObject("DownloadPatchErrorTip")!;
        Assert.IsAssignableFrom<UiTextField>(patch.GetChild("content"));
    }

    [Fact]
    public void FromTheProjectFolder()
    {
        AssertLoadingTree(AddShipped("loading"));
        // A problem that is logged but leaves the tree intact would still fail here.
        Assert.Empty(Errors);
    }

    [Fact]
    public void FromTheDescriptionAndAtlasBundles()
    {
        using var tmp = new TempFolder();
        var folder = Path.Combine(UiContent, "loading");
        var desc = new AssetBundleWriter();
        var atlas = new AssetBundleWriter();
        foreach (var file in Directory.GetFiles(folder))
        {
            // JSON files go to the description bundle and everything else to the atlas bundle,
            // each under its bare file name.
            var name = Path.GetFileName(file);
            (name.EndsWith(".json") ? desc : atlas).AddUiPackagePart(name, File.ReadAllBytes(file));
        }
        var descPath = Path.Combine(tmp.Path, "loading_fui.emberveil");
        var atlasPath = Path.Combine(tmp.Path, "loading_atlas.emberveil");
        // Both bundles must be on disk before loading, since LoadFromFile takes a path.
        desc.WriteToFile(descPath);
        atlas.WriteToFile(atlasPath);

        var descBundle = AssetBundle.LoadFromFile(descPath);
        var atlasBundle = AssetBundle.LoadFromFile(atlasPath);
        var pkg = UiPackage.AddPackage(descBundle, atlasBundle);
        Assert.NotNull(pkg);
        AssertLoadingTree(pkg!);
        var bytes = UiPackage.GetItemByUrl("ui://loading/bg_cn")!.GetBytes();
        // The image comes back byte for byte, so bundling must not re-encode it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "bg_cn.png")), bytes);
    }

    [Fact]
    public void RemovedPackageIsGoneAndCanBeAddedAgain()
    {
        var pkg = AddShipped("loading");
        // The texture is fetched first, so the removal is tried on a package already in use.
        var tex = pkg.GetItem("bg_cn")!.GetTexture();
        Assert.NotNull(tex);
        Assert.True(UiPackage.RemovePackage("loading"));
        Assert.Null(UiPackage.GetItemByUrl("ui://loading/bg_cn"));
        Assert.Null(UiPackage.CreateObject("loading", "Preloading"));
        // A second removal finds nothing and returns false instead of throwing.
        Assert.False(UiPackage.RemovePackage("loading"));
        Assert.NotNull(AddShipped("loading").CreateObject("Preloading"));
    }

    [Fact]
    public void AddingTwiceGivesTheSamePackage()
    {
        Assert.Same(AddShipped("loading"), AddShipped("loading"));
        // Holds only if no package was registered before the test began.
        Assert.Single(UiPackage.Packages);
    }

    [Fact]
    public void ShippedSoundAndEmojiPackagesHoldTheirItems()
    {
        var sound = AddShipped("Sound");
        var clip = sound.GetItem("Normal_Btn")!.GetAudioClip();
        Assert.NotNull(clip);
        Assert.Equal(AudioFormat.Wav, clip!.Format);
        // Encoded keeps the file with its header, and a WAV file starts with the letters RIFF.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(clip.Encoded, 0, 4));

        var emoji = AddShipped("Emoji");
        Assert.Contains("1f600", emoji.Items.Select(i => i.Name));
        // An emoji table is built by parsing item names as hexadecimal codes, so one name that
        // doesn't parse would break the whole table; "1f600" gives 0x1F600.
        Assert.All(emoji.Items, i => Assert.True(uint.TryParse(i.Name, System.Globalization.NumberStyles.HexNumber, null, out _)));
        Assert.All(emoji.Items, i => Assert.True(i.GetTexture()!.Width > 0));
    }
}
