/*
 * Packs assets with AssetBundleWriter and checks what AssetBundle gives back, from a file, from
 * memory and from an offset inside a larger file. EveryKind supplies a writer with ten assets
 * whose names and values the tests repeat in their assertions, so a change there must be carried
 * into the expected name list and the counts. The remaining tests cover caching, unloading,
 * duplicate names and non-ASCII names.
 */
using System.Text;
using Xunit;

namespace Emberveil.Engine.Tests.Bundles;

public class BundleRoundTripTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    static AssetBundleWriter EveryKind()
    {
        // The material refers to textures by name only. stone_tex is packed below and stone_normal
        // is not, so one reference can be resolved at load time and the other cannot.
        var material = new MaterialDescription("stone") { ShaderName = "Custom/Lit", RenderQueue = 2450, MainTextureName = "stone_tex" };
        material.Textures["_BumpMap"] = "stone_normal";
        material.Floats["_Glossiness"] = 0.25f;
        material.Colors["_Color"] = new Color32(1, 2, 3, 4);
        var shader = new ShaderDescription("Custom/Lit") { RenderQueue = 3000 };
        shader.Floats["_Cutoff"] = 0.5f;
        shader.Textures["_MainTex"] = "";
        var manifest = new BundleManifestBuilder().Add("a.emberveil", Hash128.Compute("a"u8), ["b.emberveil"]).Build();
        return new AssetBundleWriter()
            .AddText("readme", "héllo 世界")
            .AddBytes("blob.bytes", [0, 255, 1, 254])
            .AddTexture("stone_tex", MediaFiles.Png(5, 3))
            .AddAudioClip("click", MediaFiles.Wav(40), AudioFormat.Wav)
            .AddAudioClip("theme", MediaFiles.Ogg(), AudioFormat.Ogg)
            .AddObjectTemplate("empty", new TemplateNode("Empty"))
            .AddMaterial(material)
            .AddShader(shader)
            .AddUiPackagePart("Main_fui.bytes", [7, 8, 9])
            .AddManifest(manifest);
    }

    [Fact]
    public void EveryKindComesBackFromAFile()
    {
        var path = _dir.File("all.emberveil");
        EveryKind().WriteToFile(path);

        var bundle = AssetBundle.LoadFromFile(path);

        Assert.NotNull(bundle);
        // Names come back in the order they were added. The material, shader and manifest were
        // added without a separate name and are listed under their own.
        Assert.Equal(["readme", "blob.bytes", "stone_tex", "click", "theme", "empty", "stone", "Custom/Lit", "Main_fui.bytes", "AssetBundleManifest"],
            bundle.GetAllAssetNames());
        Assert.Equal("héllo 世界", bundle.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal(new byte[] { 0, 255, 1, 254 }, bundle.LoadAsset<TextAsset>("blob.bytes")!.Bytes);
        var tex = bundle.LoadAsset<Texture>("stone_tex")!;
        Assert.Equal((5, 3), (tex.Width, tex.Height));
        // The texture keeps its encoded file bytes. The comparison works because MediaFiles.Png
        // gives the same output for the same size.
        Assert.Equal(MediaFiles.Png(5, 3), tex.Encoded);
        var click = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal(AudioFormat.Wav, click.Format);
        Assert.Equal(MediaFiles.Wav(40), click.Encoded);
        Assert.Equal(AudioFormat.Ogg, bundle.LoadAsset<AudioClip>("theme")!.Format);
        Assert.Equal("Empty", bundle.LoadAsset<ObjectTemplate>("empty")!.Root.Name);
        var stone = bundle.LoadAsset<MaterialDescription>("stone")!;
        Assert.Equal(("Custom/Lit", 2450, "stone_tex", "stone_normal", 0.25f),
            (stone.ShaderName, stone.RenderQueue, stone.MainTextureName, stone.Textures["_BumpMap"], stone.Floats["_Glossiness"]));
        Assert.Equal(new Color32(1, 2, 3, 4), stone.Colors["_Color"]);
        // LoadAsset returns the stored description, while LoadMaterial builds a usable material
        // from it and looks its textures up in the same bundle. MainTexture is therefore the very
        // object already loaded as stone_tex.
        var live = bundle.LoadMaterial("stone")!;
        Assert.Equal(("Custom/Lit", 2450, 0.25f, new Color32(1, 2, 3, 4)), (live.ShaderName, live.RenderQueue, live.GetFloat("_Glossiness"), live.Color));
        Assert.Same(tex, live.MainTexture);
        Assert.Null(live.GetTexture("_BumpMap")); // not in this bundle
        var shader = bundle.LoadAsset<ShaderDescription>("Custom/Lit")!;
        Assert.Equal((3000, 0.5f, ""), (shader.RenderQueue, shader.Floats["_Cutoff"], shader.Textures["_MainTex"]));
        // A UI package part keeps its own kind in the table but is loaded as a TextAsset.
        Assert.Equal(AssetKind.UiPackagePart, bundle.GetAssetKind("Main_fui.bytes"));
        Assert.Equal(new byte[] { 7, 8, 9 }, bundle.LoadAsset<TextAsset>("Main_fui.bytes")!.Bytes);
        Assert.Equal(["b.emberveil"], bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!.GetDirectDependencies("a.emberveil"));
    }

    [Fact]
    public void AssetsAreDecodedOnceAndWrongTypesOrNamesGiveNull()
    {
        var bundle = AssetBundle.LoadFromMemory(EveryKind().ToArray())!;

        // The second load must return the cached object. Decoding again would give an equal
        // texture but not the same reference.
        Assert.Same(bundle.LoadAsset("stone_tex"), bundle.LoadAsset("stone_tex"));
        // The name exists but holds a texture, so asking for a clip gives null rather than a cast
        // error.
        Assert.Null(bundle.LoadAsset<AudioClip>("stone_tex"));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.False(bundle.Contains("nothing"));
        Assert.True(bundle.Contains("click"));
        // The two clips are click and theme; the 10 below is the number of Add calls in EveryKind.
        Assert.Equal(2, bundle.LoadAllAssets<AudioClip>().Length);
        Assert.Equal(10, bundle.LoadAllAssets().Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(22)]
    [InlineData(4097)]
    public void ABundleIsReadAtAByteOffsetAndTrailingBytesAreIgnored(int prefix)
    {
        var path = _dir.File("offset.emberveil");
        // The cast keeps the low byte of i * 7, so i = 37 gives 259 - 256 = 3. The filler only has
        // to occupy space before the header.
        var head = Enumerable.Range(0, prefix).Select(i => (byte)(i * 7)).ToArray();
        // The four bytes of "tail" follow the bundle, so the reader cannot take the file length as
        // the bundle length.
        File.WriteAllBytes(path, head.Concat(new AssetBundleWriter().AddText("t", "x").ToArray()).Concat("tail"u8.ToArray()).ToArray());

        var bundle = AssetBundle.LoadFromFile(path, (ulong)prefix);

        Assert.Equal("x", bundle?.LoadAsset<TextAsset>("t")?.Text);
    }

    [Fact]
    public void UnloadWithObjectsReleasesThemAndWithoutKeepsThem()
    {
        var bytes = EveryKind().ToArray();
        // Two bundles are opened over the same bytes so that the two ways of unloading can be
        // compared side by side.
        var keep = AssetBundle.LoadFromMemory(bytes)!;
        var drop = AssetBundle.LoadFromMemory(bytes)!;
        var kept = keep.LoadAsset<Texture>("stone_tex")!;
        var dropped = drop.LoadAsset<Texture>("stone_tex")!;
        var keptHandle = new Handle();
        var droppedHandle = new Handle();
        // The handles stand in for backend resources, and their Disposed flag shows whether
        // unloading reached the texture.
        kept.BackendHandle = keptHandle;
        dropped.BackendHandle = droppedHandle;

        using var log = new LogCapture();
        // Unload(false) closes the bundle but leaves loaded objects to their users; Unload(true)
        // also disposes their backend handles.
        keep.Unload(false);
        drop.Unload(true);

        Assert.False(keptHandle.Disposed);
        Assert.True(droppedHandle.Disposed);
        Assert.True(keep.IsUnloaded);
        // After unloading, a load gives null and a warning, even for an asset that was loaded
        // before and is still alive.
        Assert.Null(keep.LoadAsset("stone_tex"));
        Assert.Empty(keep.GetAllAssetNames());
        Assert.Contains(log.Warnings, w => w.Contains("unloaded"));
    }

    sealed class Handle : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void TheWriterRefusesDuplicateNames()
    {
        var writer = new AssetBundleWriter().AddText("same", "1");
        // Names are unique across kinds: a text asset already holds this one, so adding bytes
        // under it throws.
        Assert.Throws<ArgumentException>(() => writer.AddBytes("same", [1]));
    }

    [Fact]
    public void NamesKeepTheirExactUtf8Form()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddText("ui/主界面.bytes", "ok").ToArray())!;
        // AddText stores UTF-8, so the raw Bytes decode to the same text. The lookup succeeds only
        // if the slash and the Chinese characters in the name survive unchanged.
        Assert.Equal("ok", Encoding.UTF8.GetString(bundle.LoadAsset<TextAsset>("ui/主界面.bytes")!.Bytes));
    }
}
