using System.Runtime.CompilerServices;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Bundles;

/// <summary>
/// The sweep of unused assets: a texture and a sound taken from a bundle and dropped are collected and their
/// backend copies freed, though the bundle that decoded them is still open; what someone still holds stays.
/// </summary>
public class UnusedAssetTests
{
    public UnusedAssetTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));

    /// <summary>Stands for an uploaded texture or a decoded sound: counts its release.</summary>
    sealed class BackendCopy : IDisposable
    {
        public int Released;
        public void Dispose() => Released++;
    }

    static AssetBundle Bundle() => AssetBundle.LoadFromMemory(new AssetBundleWriter()
        .AddTexture("sail", MediaFiles.Png(4, 4)).AddTexture("flag", MediaFiles.Png(2, 2))
        .AddAudioClip("waves", new byte[64], AudioFormat.Wav).ToArray(), "harbour")!;

    // in a method of its own, so no local of the test keeps the assets alive
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference<Asset> Texture, WeakReference<Asset> Sound) LoadAndDrop(AssetBundle bundle, BackendCopy texture, BackendCopy sound)
    {
        var sail = bundle.LoadAsset<Texture>("sail")!;
        var waves = bundle.LoadAsset<AudioClip>("waves")!;
        sail.BackendHandle = texture;
        waves.BackendHandle = sound;
        return (new WeakReference<Asset>(sail), new WeakReference<Asset>(waves));
    }

    [Fact]
    public void A_dropped_texture_and_sound_are_released_with_their_copies_and_a_held_one_stays()
    {
        var bundle = Bundle();
        var flag = bundle.LoadAsset<Texture>("flag")!;
        var flagCopy = new BackendCopy();
        flag.BackendHandle = flagCopy;
        BackendCopy textureCopy = new(), soundCopy = new();
        var (texture, sound) = LoadAndDrop(bundle, textureCopy, soundCopy);
        var before = LoadedAssets.Alive();
        int copiesBefore = LoadedAssets.BackendCopies;
        Assert.Equal(3, bundle.LoadedAssetCount);

        var released = LoadedAssets.ReleaseUnused();

        Assert.False(texture.TryGetTarget(out _));
        Assert.False(sound.TryGetTarget(out _));
        Assert.Equal((1, 1), (textureCopy.Released, soundCopy.Released));
        Assert.Equal(0, flagCopy.Released);
        Assert.True(released.Textures >= 1 && released.Sounds >= 1, released.ToString());
        var after = LoadedAssets.Alive();
        Assert.Equal(before.Textures - 1, after.Textures);
        Assert.Equal(before.Sounds - 1, after.Sounds);
        Assert.Equal(copiesBefore - 2, LoadedAssets.BackendCopies);
        Assert.Equal(1, bundle.LoadedAssetCount);
        // the held texture is still the bundle's; the dropped one is decoded afresh
        Assert.Same(flag, bundle.LoadAsset<Texture>("flag"));
        Assert.Equal(4, bundle.LoadAsset<Texture>("sail")!.Width);
    }

    [Fact]
    public void A_released_asset_is_not_freed_again_and_loading_twice_before_a_sweep_decodes_once()
    {
        var bundle = Bundle();
        Assert.Same(bundle.LoadAsset("sail"), bundle.LoadAsset("sail"));
        var copy = new BackendCopy();
        ReleaseByHand(bundle, copy);

        LoadedAssets.ReleaseUnused();

        Assert.Equal(1, copy.Released);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ReleaseByHand(AssetBundle bundle, BackendCopy copy)
    {
        var texture = bundle.LoadAsset<Texture>("sail")!;
        texture.BackendHandle = copy;
        texture.Release();
    }
}
