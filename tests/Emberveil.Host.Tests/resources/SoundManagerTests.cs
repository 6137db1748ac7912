/*
 * Tests SoundManager against a backend that records the clips sent to its output. The constructor
 * restarts the engine on that backend, writes a built-in resource bundle with three clips and
 * replaces the static ClearMemory hook with a counter. Dispose puts the static values back before
 * the base class cleans up, so later tests do not inherit them.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class SoundManagerTests : BundleTestBed
{
    readonly ListeningBackend _backend = new();
    int _cleanUps;
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the hook as it stood
    /// before any set-up.
    /// </summary>
    readonly Action? _wiredCleanUp = SoundManager.ClearMemory;

    public SoundManagerTests()
    {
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

    /// <summary>
    /// Clip names in playing order, repeats included, so a restart would show up as a second entry.
    /// </summary>
    List<string> Played => _backend.Output.Played.Select(p => p.Clip).ToList();

    [Fact]
    public void ThePlayingClipIsNotRestartedAndAnotherNameSwitchesEvenWhenItContainsTheFirst()
    {
        Sound.PlayBacksound("Music/bgm", true);
        Sound.PlayBacksound("Music/bgm", true);
        Assert.Equal(new[] { "Music/bgm" }, Played);
        Assert.True(Sound.MusicSource.Loop && Sound.MusicSource.IsPlaying);

        // This name contains the one now playing; comparing by substring would take them for the
        // same clip and not switch.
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

    [Fact]
    public void EffectsFollowTheirPreferenceAndClipsAreCachedOnlyWhenFound()
    {
        var click = Sound.LoadAudioClip("Sfx/click")!;
        Assert.Same(click, Sound.LoadAudioClip("Sfx/click"));
        Assert.Null(Sound.LoadAudioClip("Sfx/none"));
        // A miss is not stored, so the cache holds no null entry for that name.
        Assert.False(Sound.sounds.ContainsKey("Sfx/none"));

        Sound.Play(click, default);
        // Storing 0 switches effects off, so the next Play adds nothing to the list; background
        // music has its own preference and stays on.
        Preferences.SetInt(SoundManager.SoundEffectKey, 0);
        Sound.Play(click, default);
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
