/*
 * Checks how SoundManager plays, switches, stops and caches clips, against an engine whose backend
 * records what was played. The constructor reboots the engine on that backend, packs three clips
 * into a temporary resources bundle and swaps the static clean-up hook for a counter. Dispose puts
 * the hook and the bundle path back, since both are static and outlive a test.
 */
using Emberveil.Engine;
using Emberveil.TestSupport;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class SoundManagerTests : BundleTestBed
{
    readonly ListeningBackend _backend = new();
    int _cleanUps;
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the hook as it stood
    /// before this test booted the engine, ready for Dispose to give back.
    /// </summary>
    readonly Action? _wiredCleanUp = SoundManager.ClearMemory;

    public SoundManagerTests()
    {
        // The base constructor has already booted a headless backend, so that engine is shut down
        // before the one with the recording backend starts.
        Engine.Engine.Shutdown();
        Engine.Engine.Boot(_backend, new ManualClock(1 / 30.0));
        var resources = new AssetBundleWriter();
        foreach (var name in new[] { "Music/bgm", "Music/bgm_battle", "Sfx/click" })
            resources.AddAudioClip(name, new byte[64], AudioFormat.Wav);
        BuiltInResources.BundlePath = Path.Combine(Root, "Resources.emberveil");
        resources.WriteToFile(BuiltInResources.BundlePath);
        SoundManager.ClearMemory = () => _cleanUps++;
    }

    static SoundManager Sound => SoundManager.Instance!;

    List<string> Played => _backend.Output.Played.Select(p => p.Clip).ToList();

    [Fact]
    public void ThePlayingClipIsNotRestartedAndAnotherNameSwitchesEvenWhenItContainsTheFirst()
    {
        Sound.PlayBacksound("Music/bgm", true);
        Sound.PlayBacksound("Music/bgm", true);
        Assert.Equal(new[] { "Music/bgm" }, Played);
        Assert.True(Sound.MusicSource.Loop && Sound.MusicSource.IsPlaying);

        // The first name is a prefix of the second, so comparing names by containment would leave
        // the old music playing here.
        Sound.PlayBacksound("Music/bgm_battle", true);
        Assert.Equal(new[] { "Music/bgm", "Music/bgm_battle" }, Played);
        Assert.Equal("Music/bgm_battle", Sound.MusicSource.Clip!.Name);
    }

    [Fact]
    public void CanPlayFalseStopsClearsAndCleansMemory()
    {
        Sound.PlayBacksound("Music/bgm", true);
        Sound.PlayBacksound("Music/bgm", false);
        Assert.Null(Sound.MusicSource.Clip);
        Assert.False(Sound.MusicSource.IsPlaying);
        Assert.Equal(1, _cleanUps);
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the clip lingers in the caller's stack
    /// frame, where it could keep the clip alive past the clean-up.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<AudioClip> PlayMusic(string name)
    {
        Sound.PlayBacksound(name, true);
        return new WeakReference<AudioClip>(Sound.MusicSource.Clip!);
    }

    [Fact]
    public void StoppingTheMusicWithTheRealCleanUpReleasesItsClipAndKeepsACachedEffect()
    {
        SoundManager.ClearMemory = Util.ClearMemory;
        var click = Sound.LoadAudioClip("Sfx/click");
        var music = PlayMusic("Music/bgm");
        int soundsBefore = LoadedAssets.Alive().Sounds;

        Sound.PlayBacksound("Music/bgm", false);

        Assert.False(music.TryGetTarget(out _), "the stopped music is still referenced: " + string.Join(" / ", Logged.Select(l => l.Text)));
        Assert.False(Sound.sounds.ContainsKey("Music/bgm"));
        Assert.Same(click, Sound.LoadAudioClip("Sfx/click"));
        Assert.Equal(soundsBefore - 1, LoadedAssets.Alive().Sounds);
    }

    [Fact]
    public void EffectsFollowTheirPreferenceAndClipsAreCachedOnlyWhenFound()
    {
        var click = Sound.LoadAudioClip("Sfx/click")!;
        Assert.Same(click, Sound.LoadAudioClip("Sfx/click"));
        Assert.Null(Sound.LoadAudioClip("Sfx/none"));
        Assert.False(Sound.sounds.ContainsKey("Sfx/none"));

        Sound.Play(click, default);
        Preferences.SetInt(SoundManager.SoundEffectKey, 0);
        Sound.Play(click, default);
        // One entry for two Play calls: the second came after the preference was set to 0.
        Assert.Equal(new[] { "Sfx/click" }, Played);
        Assert.False(Sound.CanPlaySoundEffect());
        Assert.True(Sound.CanPlayBackSound());
    }

    public override void Dispose()
    {
        SoundManager.ClearMemory = _wiredCleanUp;
        BuiltInResources.BundlePath = Path.Combine(AppContext.BaseDirectory, BuiltInResources.BundleFileName);
        base.Dispose();
    }
}
