/*
 * Runs the content tool's build command over the fixture's content folder and reads the output
 * back with the engine's and host's own readers, so that writer and reader are checked against
 * each other. Tests that expect a good build call the fixture's Build and get the output folder;
 * those that check the exit code or error text run the tool with explicit arguments. The hashes
 * form a chain the tests follow: the manifest and files.txt hold the MD5 of files on disk, and
 * version.txt holds the MD5 of files.txt.
 */
using Emberveil.Engine;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Content.Tests.ContentTool;

public sealed class BuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own fixture,
    /// and builds named "v1" in different tests do not meet.
    /// </summary>
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sorts the names ordinally, so callers compare content and not the order inside the bundle,
    /// and unloads in finally so the bundle is released even when listing fails.
    /// </summary>
    static string[] Assets(string bundle)
    {
        var b = AssetBundle.LoadFromFile(bundle) ?? throw new InvalidOperationException("unreadable bundle " + bundle);
        try { return b.GetAllAssetNames().OrderBy(n => n, StringComparer.Ordinal).ToArray(); }
        finally { b.Unload(true); }
    }

    [Fact]
    public void LaysOutScriptShaderAndUiBundlesWithTheManifest()
    {
        string outDir = _f.Build("v1", 100, "1.0.100");
        // Forward slashes and ordinal order give the same list on every system; upper case sorts
        // first, which puts "StreamingAssets" ahead of "files.txt".
        string[] files = Directory.GetFiles(outDir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(outDir, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToArray();
        // The whole list is compared, so an extra file fails the test just as a missing one does.
        Assert.Equal(new[]
        {
            "StreamingAssets", "files.txt",
            "island/island.emberveil",
            "lua/common.emberveil", "lua/logic.emberveil", "lua/lua.emberveil",
            "shader/shader_cx.emberveil",
            "ui/languages_ui_pack.emberveil", "ui/loading_atlas.emberveil", "ui/loading_fui.emberveil",
            "ui/sound_fui.emberveil", "ui/sound_ui_pack.emberveil",
            "version.txt",
        }, files);

        // A script at the top goes into lua.emberveil; one in a folder goes into the bundle with
        // that folder's lower-case name. Asset names keep their case and full path, so
        // Logic/Net/Network.lua stays in logic.emberveil.
        Assert.Equal(new[] { "Main.lua" }, Assets(Path.Combine(outDir, "lua/lua.emberveil")));
        Assert.Equal(new[] { "Logic/Game.lua", "Logic/Net/Network.lua" }, Assets(Path.Combine(outDir, "lua/logic.emberveil")));
        Assert.Equal(new[] { "Common/Util Funcs.lua" }, Assets(Path.Combine(outDir, "lua/common.emberveil")));
        Assert.Equal(new[] { "package.json" }, Assets(Path.Combine(outDir, "ui/loading_fui.emberveil")));
        Assert.Equal(new[] { "bg_cn.png" }, Assets(Path.Combine(outDir, "ui/loading_atlas.emberveil")));
        Assert.Equal(new[] { "filter_string_chs.txt", "ui_string_chs.xml" }, Assets(Path.Combine(outDir, "ui/languages_ui_pack.emberveil")));
        Assert.Equal(new[] { "Isle.bytes" }, Assets(Path.Combine(outDir, "island/island.emberveil")));

        var scripts = AssetBundle.LoadFromFile(Path.Combine(outDir, "lua/common.emberveil"))!;
        // Covers an asset name with a space and text outside ASCII, both of which must come
        // through the build unchanged.
        Assert.Equal("-- 中文注释\n", scripts.LoadAsset<TextAsset>("Common/Util Funcs.lua")!.Text);
        scripts.Unload(true);

        var shaders = AssetBundle.LoadFromFile(Path.Combine(outDir, "shader/shader_cx.emberveil"))!;
        var water = shaders.LoadAsset<ShaderDescription>("Emberveil/Water")!;
        Assert.Equal(3000, water.RenderQueue);
        Assert.Equal(0.5f, water.Floats["_Alpha"]);
        shaders.Unload(true);

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "StreamingAssets"))!;
        var manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.DefaultAssetName)!;
        // False here, unlike the other unloads, because the manifest object is still used after
        // its bundle is gone.
        manifestBundle.Unload(false);
        // StreamingAssets has no extension and drops out here: the manifest lists the other
        // bundles, not the one that carries it. The files are already sorted, so only the
        // manifest's side needs sorting below.
        var bundles = files.Where(f => f.EndsWith(".emberveil", StringComparison.Ordinal)).ToArray();
        Assert.Equal(bundles, manifest.GetAllAssetBundles().OrderBy(n => n, StringComparer.Ordinal));
        foreach (string b in bundles)
            Assert.Equal(ContentFixture.Md5(Path.Combine(outDir, b)), manifest.GetAssetBundleHash(b).ToString());
    }

    [Fact]
    public void TheContentListIsReadBackByThePlayersReader()
    {
        string outDir = _f.Build("v1", 100, "1.0.100");
        string[] lines = File.ReadAllLines(Path.Combine(outDir, "files.txt"));
        var entries = lines.Select(l => ManifestData.Parse(l, ManiType.Local)).ToList();
        // Must come before the checks below, which dereference each entry.
        Assert.All(entries, Assert.NotNull);
        Assert.Contains(entries, e => e!.localPath == "StreamingAssets");
        // Neither file can be listed: files.txt cannot contain its own hash, and version.txt
        // contains the hash of files.txt.
        Assert.DoesNotContain(entries, e => e!.localPath is "files.txt" or "version.txt");
        foreach (var e in entries)
        {
            string path = Path.Combine(outDir, e!.localPath);
            Assert.Equal(ContentFixture.Md5(path), e.md5);
            Assert.Equal(new FileInfo(path).Length, e.size);
        }
    }

    [Fact]
    public void TheVersionFileHasSixCrLfLinesThePlayersReadByKeyAndByPosition()
    {
        string outDir = _f.Build("v1", 60354, "1.0.51", app: 3);
        string text = File.ReadAllText(Path.Combine(outDir, "version.txt"));
        Assert.EndsWith("\r\n", text);
        // With the CR LF pairs removed, a line feed that remains had no carriage return:
        // "a\r\nb\n" would leave "ab\n" and fail.
        Assert.DoesNotContain("\n", text.Replace("\r\n", ""));

        // packaged files read through requests are split on exactly CR LF
        var byKey = VersionFile.ParseByKey(text.Split("\r\n"));
        // The two readers get different input: splitting text that ends in CR LF leaves an empty
        // last entry, while ReadAllLines gives none. Both must reach the same values.
        var byPosition = VersionFile.ParseByPosition(File.ReadAllLines(Path.Combine(outDir, "version.txt")))!;
        Assert.Equal(byKey.ToString(), byPosition.ToString());
        Assert.Equal(3, byKey.appVersionCode);
        Assert.Equal(60354, byKey.svnVersionCode);
        Assert.Equal("1.0.51", byKey.resVersionName);
        // The count is the number of lines in files.txt, so it includes the manifest bundle but
        // not files.txt or version.txt.
        Assert.Equal(File.ReadAllLines(Path.Combine(outDir, "files.txt")).Length, byKey.fileCount);
        Assert.Equal(ContentFixture.Md5(Path.Combine(outDir, "files.txt")), byKey.md5);
    }

    [Fact]
    public void AnEarlierBuildIsReplacedButAnyOtherFolderIsLeftAlone()
    {
        string outDir = _f.Build("v1", 100, "1.0.100");
        // Planted between two builds into the same folder; it survives if the second build only
        // overwrites files of the same name.
        File.WriteAllText(Path.Combine(outDir, "lua", "stale.emberveil"), "old");
        _f.Build("v1", 101, "1.0.101");
        Assert.False(File.Exists(Path.Combine(outDir, "lua", "stale.emberveil")));

        string other = _f.Out("other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "keep.txt"), "mine");
        // Runs the tool directly because the refusal is what is tested: exit code 1, a message,
        // and the foreign file still there.
        var (exit, _, error) = ContentFixture.Tool("build", "--content", _f.ContentRoot, "--out", other, "--app", "1", "--svn", "1", "--res", "1.0.1");
        Assert.Equal(1, exit);
        Assert.Contains("not empty", error);
        Assert.True(File.Exists(Path.Combine(other, "keep.txt")));
    }

    [Fact]
    public void ScrambledBundlesCarryTheNameHeaderThePlayersSkip()
    {
        // Must hold the same key as the MakeHeader call below, or the expected header will not
        // match.
        File.WriteAllText(_f.ConfigPath, "{ \"AssetBundleEncryptKey\": \"0x5A\" }");
        string outDir = _f.Out("scrambled");
        var (exit, _, error) = ContentFixture.Tool("build", "--content", _f.ContentRoot, "--out", outDir, "--app", "1", "--svn", "5",
            "--res", "1.0.5", "--scramble", "--config", _f.ConfigPath);
        // Passes the tool's error text as the assertion message, so a failed build shows its
        // reason.
        Assert.True(exit == 0, error);

        // The header depends on the bundle's name, given as its path relative to the output folder
        // with forward slashes.
        const string name = "lua/logic.emberveil";
        byte[] file = File.ReadAllBytes(Path.Combine(outDir, name));
        byte[] header = AssetBundleEncryption.MakeHeader(name, 0x5A);
        Assert.Equal(header, file.AsSpan(0, header.Length).ToArray());
        // The header's length is the offset at which the bundle proper starts.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, name), (ulong)header.Length)!;
        Assert.Contains("Logic/Game.lua", bundle.GetAllAssetNames());
        bundle.Unload(true);
        // the manifest is read whole from memory and has no header
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(outDir, "StreamingAssets")));

        // The folder already holds a build, which does not stop a rebuild, so the failure comes
        // from the key. The message must not repeat the refused value.
        File.WriteAllText(_f.ConfigPath, "{ \"AssetBundleEncryptKey\": \"300\" }");
        (exit, _, error) = ContentFixture.Tool("build", "--content", _f.ContentRoot, "--out", outDir, "--app", "1", "--svn", "5",
            "--res", "1.0.5", "--scramble", "--config", _f.ConfigPath);
        Assert.Equal(1, exit);
        Assert.DoesNotContain("300", error);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("patch")]
    [InlineData("force")]
    public void EverySubcommandDescribesItself(string command)
    {
        var (exit, output, _) = ContentFixture.Tool(command, "--help");
        Assert.Equal(0, exit);
        // The command name is part of the expected start, so printing another subcommand's help
        // fails.
        Assert.StartsWith("usage: dotnet run --project tools/Emberveil.Content -- " + command, output);
    }

    [Theory]
    [InlineData("build", "--out", "x", "--svn", "1", "--res", "1.0.1")]
    [InlineData("build", "--out", "x", "--app", "1", "--svn", "one", "--res", "1.0.1")]
    [InlineData("patch", "--old", "a", "--new", "b", "--out", "c", "--password", "123456")]
    [InlineData("frobnicate")]
    public void BadCommandLinesFailWithAMessage(params string[] args)
    {
        // The cases include a missing --app, a word where --svn needs a number, and an unknown
        // command. Only a non-zero exit and some error text are required, not a particular code or
        // wording.
        var (exit, _, error) = ContentFixture.Tool(args);
        Assert.NotEqual(0, exit);
        Assert.NotEqual("", error);
    }
}
