/*
 * Covers the lookups that bundle loading rests on: turning project paths into bundle names,
 * joining folder paths, reading and comparing manifests, and mapping asset names to bundles. Most
 * tests call these helpers directly. Those that go through the manager first put a manifest file
 * into the data folder and then call Initialize, which reads it. Error lines collected by the base
 * class show which bad input is reported and which is passed over silently.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class ManifestAndPathTests : BundleTestBed
{
    /// <summary>
    /// The package folder prefix is dropped, letters become lower case, spaces vanish, and the dot
    /// of the extension becomes an underscore before .emberveil is added. A path without prefix or
    /// extension, such as UI/Loading, works too.
    /// </summary>
    [Theory]
    [InlineData("Assets/Emberveil/Lua/main.lua", "lua/main_lua.emberveil")]
    [InlineData("Assets/Emberveil/UI/Main Menu.bytes", "ui/mainmenu_bytes.emberveil")]
    [InlineData("Assets/Emberveil/Shader/UI Default.shader", "shader/uidefault_shader.emberveil")]
    [InlineData("UI/Loading", "ui/loading.emberveil")]
    public void AProjectPathGivesItsBundleName(string path, string bundle) =>
        Assert.Equal(bundle, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));

    [Fact]
    public void AnAssetPathOutsideThePackageFolderIsAnError()
    {
        Assert.Null(AssetBundleUtility.AssetBundlePathToAssetBundleName(""));
        // A path outside the package folder still gets a name, keeping its assets/ prefix.
        Assert.Equal("assets/other/x_txt.emberveil", AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/Other/x.txt"));
        Assert.Equal(["Asset path is not a package path!"], Lines(LogLevel.Error));
        Assert.Equal("Assets/Emberveil/UI/a", AssetBundleUtility.PackagePathToAssetsPath("UI/a"));
        Assert.True(AssetBundleUtility.IsPackagePath("Assets/Emberveil/UI/a"));
    }

    [Fact]
    public void FolderHelpersJoinTheirParts()
    {
        Assert.Equal(Application.StreamingAssetsPath + "/emberveil/x", AssetBundleUtility.GetStreamingAssetsFilePath("x"));
        // An empty name gives the folder itself, without a trailing slash. The file variant above
        // also inserts an emberveil folder.
        Assert.Equal(Application.StreamingAssetsPath, AssetBundleUtility.GetStreamingAssetsDataPath(""));
        Assert.Equal("file://" + AssetBundleUtility.GetPersistentDataPath("x"), AssetBundleUtility.GetPersistentFilePath("x"));
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits("x"));
        // An empty file is enough, since only existence is checked.
        File.WriteAllText(Persistent("x"), "");
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits("x"));
    }

    [Fact]
    public void InitializeLoadsTheManifestFromTheDataFolder()
    {
        InstallManifest(("a", ["b", "c"]), ("b", ["c"]), ("c", []));
        var m = Manager.manifest!;
        Assert.Equal(3, m.Length);
        Assert.Equal(["b", "c"], m.GetAllDependencies("a"));
        // The overload that takes a list walks recursively and keeps repeats: c appears once as
        // a's own dependency and once through b.
        Assert.Equal(["b", "c", "c"], m.GetAllDependencies("a", new List<string>()));
        Assert.Equal(Hash128.Compute("a"u8), m.GetAssetBundleHash("a"));
    }

    [Fact]
    public void AForeignManifestFileIsLoggedAndTheManagerWorksWithoutDependencies()
    {
        // The file exists but is no bundle, so the failure is logged and the manifest stays null;
        // a file that is absent is not an error.
        File.WriteAllText(Persistent("StreamingAssets"), "garbage");
        Manager.Initialize();
        Assert.Null(Manager.manifest);
        Assert.Contains("Manifest LoadFromAssetbundle assetbundle null!", Lines(LogLevel.Error));
    }

    [Fact]
    public void WithoutAManifestFileNothingHappens()
    {
        Manager.Initialize();
        Assert.Null(Manager.manifest);
        Assert.Empty(Lines(LogLevel.Error));
    }

    static Manifest Of(params (string Name, string Hash, string[] Deps)[] bundles)
    {
        var b = new BundleManifestBuilder();
        // Short hashes are padded on the left to 32 hexadecimal digits, so tests can write "1" or
        // "9".
        foreach (var (name, hash, deps) in bundles) b.Add(name, Hash128.Parse(hash.PadLeft(32, '0')), deps);
        return new Manifest(b.Build());
    }

    [Fact]
    public void CompareToListsBundlesThatAreNewOrChangedInTheOthersOrder()
    {
        var old = Of(("a", "1", []), ("b", "2", []), ("c", "3", []));
        var fresh = Of(("d", "4", []), ("c", "3", []), ("b", "9", []), ("a", "1", []));

        // Here d is new and b's hash went from 2 to 9, while a and c match; the result follows the
        // order of the argument, not of the receiver.
        Assert.Equal(["d", "b"], old.CompareTo(fresh));
        // Bundles that the other manifest lacks are not reported.
        Assert.Empty(old.CompareTo(new Manifest()));
        Assert.Equal(["d", "c", "b", "a"], new Manifest().CompareTo(fresh));
    }

    [Fact]
    public void AnEmptyManifestAnswersEmpty()
    {
        var m = new Manifest();
        Assert.Equal(0, m.Length);
        Assert.Empty(m.GetAllDependencies("a"));
        Assert.Empty(m.GetAllAssetBundleNames());
        Assert.Empty(m.GetAllAssetBundlesWithVariant());
        Assert.Equal(Hash128.Zero, m.GetAssetBundleHash("a"));
        m.SaveBytes([1, 2]);
        Assert.Equal(new byte[] { 1, 2 }, m.manifestBytes);
    }

    [Fact]
    public void TheRecursiveWalkStopsAtACycle()
    {
        var m = Of(("a", "1", ["b"]), ("b", "2", ["a", "c"]), ("c", "3", []));
        // Here a needs b, and b needs a and c. The walk lists a once when it comes back through b,
        // then goes on to c instead of looping.
        Assert.Equal(["b", "a", "c"], m.GetAllDependencies("a", new List<string>()));
    }

    [Fact]
    public void TheMappingFileIsReadLineByLine()
    {
        var map = new AssetsPathMapping();
        // Both line endings are accepted and the blank line is skipped silently. The line without
        // a comma is logged, and so is the second "logo", which stays with the first bundle.
        map.Initialize("ui/a.emberveil,logo\r\nui/a.emberveil,title\n\nbroken line\nui/b.emberveil,logo\nui/b.emberveil,icon\n");

        Assert.True(map.MapAssetPath("title", out var bundle, out var asset));
        Assert.Equal(("ui/a.emberveil", "title"), (bundle, asset));
        Assert.False(map.MapAssetPath("nope", out _, out _));
        Assert.Equal(["logo", "title"], map.GetAllAssetNames("ui/a.emberveil"));
        Assert.Equal(["icon"], map.GetAllAssetNames("ui/b.emberveil"));
        Assert.Equal("ui/a.emberveil", map.GetAssetBundleName("logo"));
        // An unknown name gives an empty string here, whereas MapAssetPath returns false.
        Assert.Equal("", map.GetAssetBundleName("nope"));
        Assert.Equal("splitArr length < 2 : broken line", Lines(LogLevel.Error)[0]);
        Assert.Equal(2, Lines(LogLevel.Error).Count); // and the repeated "logo"
        Assert.Equal("assetsmap_bytes.emberveil", AssetsPathMapping.AssetsMapBundleName);

        new AssetsPathMapping().Initialize("");
        Assert.Contains("ResourceNameMap empty!!", Lines(LogLevel.Error));
    }
}
