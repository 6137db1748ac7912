/*
 * Runs the content tool on small content trees and loads the bundles it writes back through the
 * engine, so packing and loading are checked together. Each test writes its source files under the
 * fixture's content root, runs a build or resources command, then judges the exit code, the
 * console text or the assets that load. The fixture owns the folders, and Dispose hands their
 * cleanup to it after each case.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Content.Tests.ContentTool;

public sealed class TemplateAndResourceTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    const string Notice = """{ "name": "Notice", "layer": 5, "children": [ { "name": "title" } ] }""";

    [Fact]
    public void TemplateFilesArePackedIntoTheBundleOfTheirFolderAndListedInTheManifest()
    {
        _f.Write("Prefabs/Notice/NoticePanel.template.json", Notice);
        _f.Write("Prefabs/Notice/Badge.template.json", """{ "name": "Badge" }""");
        _f.Write("Prefabs/Notice/notes.txt", "not a template");
        string outDir = _f.Build("v1", 100, "1.0.100");

        var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "notice.emberveil"))!;
        // The list must match exactly, so notes.txt in the same folder has to stay out of the
        // bundle. Assets are named after their file without .template.json, while the copy below
        // takes its name from the JSON: NoticePanel gives an object called Notice.
        Assert.Equal(new[] { "Badge", "NoticePanel" }, bundle.GetAllAssetNames().Order());
        var copy = bundle.LoadAsset<ObjectTemplate>("NoticePanel")!.Instantiate();
        Assert.Equal(("Notice", 5, "title"), (copy.Name, copy.Layer, copy.Transform.GetChild(0).Name));
        var manifest = AssetBundle.LoadFromFile(Path.Combine(outDir, "StreamingAssets"))!.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.True(manifest.Contains("notice.emberveil"));
    }

    [Theory]
    [InlineData("Prefabs/Loose.template.json", Notice)]                 // not in a bundle folder
    [InlineData("Prefabs/Notice/Broken.template.json", "{ \"layer\": 1 }")] // no name
    public void ABadTemplateFailsTheBuildNamingTheFile(string path, string text)
    {
        _f.Write(path, text);
        var (exit, _, error) = ContentFixture.Tool("build", "--content", _f.ContentRoot, "--out", _f.Out("v1"), "--app", "1", "--svn", "1", "--res", "1.0.1");
        Assert.Equal(1, exit);
        // The error text must carry the file name with its extensions, such as
        // Loose.template.json, so that the author of the content can find the file.
        Assert.Contains(Path.GetFileName(path), error);
    }

    [Fact]
    public void TheBuiltInResourcesAreOneBundleNamedByPathWithoutTheExtension()
    {
        string resources = Path.Combine(_f.ContentRoot, "Assets", "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Music"));
        Directory.CreateDirectory(Path.Combine(resources, "Lua"));
        File.WriteAllBytes(Path.Combine(resources, "Music", "bgm.wav"), new byte[44]);
        File.WriteAllText(Path.Combine(resources, "Lua", "Tool.lua.txt"), "-- tool");
        File.WriteAllText(Path.Combine(resources, "Board.template.json"), Notice);
        string outFile = _f.Out("Resources.emberveil");

        var (exit, output, error) = ContentFixture.Tool("resources", "--content", _f.ContentRoot, "--out", outFile);

        Assert.True(exit == 0, error);
        // Three source files were written above, one per asset kind, and the tool's output has to
        // mention that count.
        Assert.Contains("3", output);
        var bundle = AssetBundle.LoadFromFile(outFile)!;
        Assert.NotNull(bundle.LoadAsset<AudioClip>("Music/bgm"));
        // For plain text only the last extension goes, so Tool.lua.txt is loaded as Lua/Tool.lua,
        // whereas Board.template.json loses both parts and is loaded as Board.
        Assert.Equal("-- tool", bundle.LoadAsset<TextAsset>("Lua/Tool.lua")!.Text);
        Assert.NotNull(bundle.LoadAsset<ObjectTemplate>("Board"));
    }
}
