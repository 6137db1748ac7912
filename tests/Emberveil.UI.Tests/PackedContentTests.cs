/*
 * Runs the content build on a copy of the shipped UI folders and checks that the packed bundles
 * still give working packages. The single test copies the folders into a temporary project, builds
 * it, then opens each pair of bundles and reads a sample item from each package. The language
 * bundle is read last, as plain text assets, and its string table supplies a button title.
 */
using Emberveil.Content;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>The shipped UI folders packed by the content build and added back from the packed bundles.</summary>
public sealed class PackedContentTests : UiTestBase
{
    /// <summary>
    /// Keeps the relative paths. File.Copy refuses to overwrite, so the destination must not
    /// already hold these files.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void AuthoredPackagesSurviveThePackingBuild()
    {
        using var tmp = new TempFolder();
        var project = Path.Combine(tmp.Path, "project");
        var output = Path.Combine(tmp.Path, "packed");
        // The builder is given the project root, so the UI folders must sit at this path below it.
        CopyTree(UiContent, Path.Combine(project, "Assets", "Emberveil", "UI"));
        new ContentBuilder(project, output).Build(1, 1, "1.0.0");

        AssetBundle? Open(string name) => AssetBundle.LoadFromFile(Path.Combine(output, name));

        var loading = UiPackage.AddPackage(Open("ui/loading_fui.emberveil"), Open("ui/loading_atlas.emberveil"));
        var screen = (UiComponent)loading!.CreateObject("Preloading")!;
        Assert.Equal(1000, ((UiProgressBar)screen.GetChild("progressBar")!).Max);
        Assert.Equal(1334, ((UiImage)screen.GetChild("bg_na")!).Texture!.Width);

        // Sound is paired with a ui_pack bundle, where loading and emoji use an atlas bundle.
        var sound = UiPackage.AddPackage(Open("ui/sound_fui.emberveil"), Open("ui/sound_ui_pack.emberveil"));
        Assert.NotNull(sound!.GetItem("Normal_Btn")!.GetAudioClip());

        var emoji = UiPackage.AddPackage(Open("ui/emoji_fui.emberveil"), Open("ui/emoji_atlas.emberveil"));
        Assert.Equal(64, emoji!.GetItem("1f600")!.GetTexture()!.Width);

        // the string table and the word lists travel in the language pack
        var languages = Open("ui/languages_ui_pack.emberveil")!;
        var table = languages.LoadAsset<TextAsset>("ui_string_chs.xml")!;
        // The table is set before the tip is created, and the tip's button then shows the text
        // from the table.
        Assert.True(UiStringSource.SetXml(table.Text));
        var tip = (UiComponent)loading.CreateObject("VersionErrorTip")!;
        Assert.Equal("前往商店", ((UiButton)tip.GetChild("btn_confirm")!).Title);
        var words = languages.LoadAsset<TextAsset>("filter_string_eng.txt")!.Text;
        // The word list must keep its Windows line ends through packing.
        Assert.Contains("\r\n", words);
    }
}
