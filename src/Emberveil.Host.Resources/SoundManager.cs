using System.Numerics;
using Emberveil.Engine;
using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>
/// Background music and sound effects for the scripts, with clips from the engine's built-in resources, and the
/// UI toolkit's button sound. The scripts switch music and effects through two stored preferences.
/// </summary>
public class SoundManager : HostSingleton<SoundManager>
{
    public const string BackSoundKey = "Emberveil_BackSound";
    public const string SoundEffectKey = "Emberveil_SoundEffect";
    public const string SoundPackageFolder = "Assets/Emberveil/UI/Sound";
    public const string SoundDescriptionBundle = "ui/sound_fui.emberveil";
    public const string SoundResourceBundle = "ui/sound_ui_pack.emberveil";
    public const string ButtonSound = "ui://Sound/Normal_Btn";

    /// <summary>The host's memory clean-up, handed down by the surface above (it owns it).</summary>
    public static Action? ClearMemory { get; set; }

    AudioSource? audioSource;
    public readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);

    public AudioSource MusicSource => audioSource ??= SceneObject.GetOrAddComponent<AudioSource>();

    protected override void OnStarted()
    {
        _ = MusicSource;
        if (AddSoundPackage()) UiConfig.ButtonSound = ButtonSound;
    }

    static bool AddSoundPackage()
    {
        if (UiPackage.GetByName("Sound") != null) return true;
        if (AppConst.AssetPathMode) return UiPackageUtil.AddProjectPackage(SoundPackageFolder) != null;
        var description = AssetBundleUtility.LoadPackagedBundle(SoundDescriptionBundle);
        if (description == null) return false;
        var resources = AssetBundleUtility.LoadPackagedBundle(SoundResourceBundle);
        return UiPackage.AddPackage(description, resources) != null;
    }

    /// <summary>The cached clip of that path, else the built-in one, cached when found.</summary>
    public AudioClip? LoadAudioClip(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (sounds.TryGetValue(path, out var known)) return known;
        var clip = AppConst.AssetPathMode ? ProjectClip(path) : BuiltInResources.Load<AudioClip>(path);
        if (clip != null) sounds.TryAdd(path, clip);
        return clip;
    }

    /// <summary>In the development environment the built-in resources are the project's Resources folder itself.</summary>
    static AudioClip? ProjectClip(string path)
    {
        foreach (var extension in new[] { ".wav", ".ogg" })
            if (EditorAssetFiles.Resolve("Assets/Resources/" + path + extension) is { } file)
                return EditorAssetFiles.Load(file) is AudioClip clip ? new AudioClip(path, clip.Encoded, clip.Format) : null;
        return null;
    }

    public bool CanPlayBackSound() => Preferences.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Preferences.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>
    /// Plays the music <paramref name="name"/> in a loop unless it is already the clip. The clip's name is compared
    /// with the requested name itself, so "Music/bgm_battle" replaces "Music/bgm". With
    /// <paramref name="canPlay"/> false the music stops, the clip is cleared and memory is cleaned up.
    /// </summary>
    public void PlayBacksound(string? name, bool canPlay)
    {
        var source = MusicSource;
        if (canPlay && source.Clip != null && IsClip(source.Clip, name)) return;
        if (canPlay)
        {
            source.Clip = LoadAudioClip(name);
            source.Loop = true;
            source.Play();
            return;
        }
        StopMusic(source);
        ClearMemory?.Invoke();
    }

    // the music leaves the cache too, so the clean-up finds it unreferenced and frees its decoded copy; a method
    // of its own, so no slot of the caller's frame still holds the clip during the clean-up
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void StopMusic(AudioSource source)
    {
        source.Stop();
        if (source.Clip is { } music)
            foreach (var key in sounds.Where(p => ReferenceEquals(p.Value, music)).Select(p => p.Key).ToList()) sounds.Remove(key);
        source.Clip = null;
    }

    static bool IsClip(AudioClip clip, string? name) =>
        name != null && (clip.Name == name || clip.Name == name[(name.LastIndexOf('/') + 1)..]);

    /// <summary>Plays the clip once when sound effects are on. The desktop mix has no positions, so it plays unpanned.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (clip == null || !CanPlaySoundEffect()) return;
        AudioOutput.Current.Play(clip, false, 1f);
    }
}
