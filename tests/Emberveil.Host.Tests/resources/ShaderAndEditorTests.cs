/*
 * Covers shader preloading from bundles and, in the second class, the editor mode that reads
 * assets straight from the project folder. Setting the platform to WindowsEditor turns that mode
 * on. A bundle name then selects a folder under Assets/Emberveil, as ui/loading.emberveil does for
 * UI/Loading, and the asset name selects a file in it. Bundle objects, the manifest and shader
 * preloading play no part there, so they give null or finish at once.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class ShaderTests : BundleTestBed
{
    sealed class Runner : Component { }

    [Fact]
    public void ShaderBundlesLoadOneAfterTheOtherAndStayLoaded()
    {
        new AssetBundleWriter().AddShader(new ShaderDescription("UIShader") { RenderQueue = 3000 }).WriteToFile(Packaged("shader/uishader.emberveil"));
        new AssetBundleWriter().AddShader(new ShaderDescription("Lit")).WriteToFile(Packaged("shader/lit.emberveil"));
        Engine.Engine.Step();

        // The text file between the two bundles must be skipped without ending the task, or
        // lit.emberveil would not load.
        var task = new SceneObject("runner").AddComponent<Runner>()
            .StartTask(Manager.LoadAllShaders(["shader/uishader.emberveil", "shader/readme.txt", "shader/lit.emberveil"]));
        Assert.False(Manager.CheckShaderLoadedFinish());
        StepUntil(() => task.IsDone);
        // Runs well past the one-second sweep delay, so a shader bundle without a reference would
        // be gone by now.
        RunSeconds(2);

        Assert.True(Manager.CheckShaderLoadedFinish());
        Assert.Equal(3000, Manager.GetShader("UIShader")!.RenderQueue);
        // Passes when the shader is found under either form of the name, so the test does not fix
        // which one is the key.
        Assert.NotNull(Manager.GetShader("Lit.emberveil") ?? Manager.GetShader("Lit"));
        Assert.Null(Manager.GetShader("Missing"));
        Assert.Equal(1, Manager.GetAssetBundleRefCount("shader/lit.emberveil"));
        Assert.Equal(-1, Manager.GetAssetBundleRefCount("shader/readme.txt"));
    }
}

public class EditorAssetModeTests : BundleTestBed
{
    public EditorAssetModeTests()
    {
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = Path.Combine(Root, "project", "Assets");
        var lua = Path.Combine(Application.DataPath, "Emberveil", "Lua");
        var ui = Path.Combine(Application.DataPath, "Emberveil", "UI", "Loading");
        Directory.CreateDirectory(lua);
        Directory.CreateDirectory(ui);
        File.WriteAllText(Path.Combine(lua, "main.lua"), "print('hi')");
        // The asset is later requested as Loading_fui, so the lookup has to find the file without
        // being given its extension.
        File.WriteAllBytes(Path.Combine(ui, "Loading_fui.bytes"), [1, 2, 3]);
        // Just the start of the PNG signature; the tests check the type of the asset, not its
        // pixels.
        File.WriteAllBytes(Path.Combine(ui, "bar.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        // Lies next to Assets, one level above the data path, as the target of the path with two
        // dots.
        File.WriteAllText(Path.Combine(Root, "project", "secret.txt"), "no");
        Engine.Engine.Step();
    }

    [Fact]
    public void AssetsComeStraightFromTheProjectFolder()
    {
        Assert.True(AppConst.AssetPathMode);
        var script = Manager.LoadAssetAsync("lua/main_lua.emberveil", "main.lua");
        // Done on return, with no engine step in between.
        Assert.True(script.IsDone());
        Assert.Equal("print('hi')", ((TextAsset)script.Asset!).Text);

        Assert.Equal(new byte[] { 1, 2, 3 }, ((TextAsset)Manager.LoadAsset("ui/loading.emberveil", "Loading_fui")!).Bytes);
        Assert.IsType<Texture>(Manager.LoadAsset("ui/loading.emberveil", "bar"));
        Assert.Null(Manager.LoadAsset("ui/loading.emberveil", "absent"));

        var bundle = Manager.LoadAssetBundleAsync("ui/loading.emberveil");
        Assert.True(bundle.IsDone());
        Assert.Equal("ui/loading.emberveil", bundle.AssetbundleName);
        // In this mode a finished loader with a null bundle is the normal outcome, not a failed
        // load.
        Assert.Null(bundle.Assetbundle);
        Assert.Null(Manager.LoadAssetBundle("ui/loading.emberveil"));
    }

    [Fact]
    public void ProjectPathsLoadInsideTheProjectOnly()
    {
        Assert.Equal("print('hi')", Manager.LoadTextAsset("Assets/Emberveil/Lua/main.lua")!.Text);
        Assert.IsType<Texture>(Manager.LoadMainAsset("Assets/Emberveil/UI/Loading/bar.png"));
        // The file exists but is an image, so a load for another type gives null.
        Assert.Null(Manager.LoadAudioClipAsset("Assets/Emberveil/UI/Loading/bar.png"));
        // The path begins with Assets/ yet resolves to the existing secret.txt outside it, so the
        // resolved location is what counts.
        Assert.Null(Manager.LoadTextAsset("Assets/../secret.txt"));
        Assert.Null(Manager.LoadMainAsset("Assets/Emberveil/none.txt"));
    }

    [Fact]
    public void InitializeAndShaderPreloadingDoNothing()
    {
        // A manifest is put in place so that the null below shows Initialize ignoring it, not
        // failing to find one.
        new AssetBundleWriter().AddManifest(new BundleManifestBuilder().Add("x", Hash128.Zero).Build()).WriteToFile(Persistent("StreamingAssets"));
        Manager.Initialize();
        Assert.Null(Manager.manifest);
        var routine = Manager.LoadAllShaders(["shader/a.emberveil"]);
        // An iterator runs no code before its first MoveNext, so the finished flag is read after
        // this call.
        Assert.False(routine.MoveNext());
        Assert.True(Manager.CheckShaderLoadedFinish());
    }

    [Fact]
    public void ADeviceBuildHasNoProjectPathLoading()
    {
        // The project files from the constructor are still on disk; the platform alone makes these
        // loads return null.
        Application.Platform = RuntimePlatform.Android;
        Assert.Null(Manager.LoadMainAsset("Assets/Emberveil/Lua/main.lua"));
        Assert.Null(Manager.LoadTextAsset("Assets/Emberveil/Lua/main.lua"));
    }
}
