/*
 * Tests audio playback without a sound device, where a clip's length and the game clock decide
 * whether a source is playing. Wav and Ogg build tiny files in memory with just the header fields
 * these tests need. The constructor boots the engine with a manual clock before each test, so time
 * moves only when a test steps or runs the engine.
 */
using System.Buffers.Binary;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Audio;

public class AudioSourceTests
{
    public AudioSourceTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(0.1));

    /// <summary>A mono 16-bit PCM WAV of the given length.</summary>
    static byte[] Wav(double seconds, int rate = 8000)
    {
        // Two bytes per sample: 0.5 s at 8000 Hz makes 4000 samples and 8000 data bytes, which
        // follow a header of 44 bytes.
        int dataBytes = (int)(seconds * rate) * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        // The second field is bytes per second, the rate times the 2 bytes of a mono 16-bit
        // sample: 16000 for 8000 Hz.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        return b;
    }

    /// <summary>Two Ogg pages: a Vorbis identification header and a last page ending at the given sample.</summary>
    static byte[] Ogg(long lastGranule, int rate)
    {
        var b = new byte[120];
        "OggS"u8.CopyTo(b);
        "\u0001vorbis"u8.CopyTo(b.AsSpan(28));
        // The identification packet starts at 28, after a 27-byte page header and one segment
        // entry. Its sample rate comes 12 bytes in, behind the type byte, "vorbis", the version
        // and the channel count.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28 + 12), rate);
        "OggS"u8.CopyTo(b.AsSpan(80));
        // The granule position lies 6 bytes into a page header, hence 80 + 6 for the second page.
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(86), lastGranule);
        return b;
    }

    [Fact]
    public void Without_a_sound_device_a_clip_plays_for_its_length_on_the_game_clock()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", Wav(0.5), AudioFormat.Wav);
        Engine.Step();
        source.Play();
        Assert.True(AudioOutput.Current.IsSilent);
        var playing = new List<bool>();
        // The steps fall at 0.2, 0.3, 0.4 and 0.5 s, all within the clip; the fifth, at 0.6 s, is
        // exactly 0.5 s after the start and already counts as ended.
        for (int i = 0; i < 7; i++) { Engine.Step(); playing.Add(source.IsPlaying); }
        // started at 0.1 s; 0.5 s long
        Assert.Equal(new[] { true, true, true, true, false, false, false }, playing);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_or_disabled()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", Wav(0.2), AudioFormat.Wav);
        source.Loop = true;
        source.Play();
        // The clip lasts 0.2 s, just two clock steps, so a source still playing after this must
        // have looped.
        Engine.Run(10);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        source.Play();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The length is the last page's sample position divided by the rate: 441000 / 44100 = 10 s and
    /// 24000 / 48000 = 0.5 s, compared to six decimals.
    /// </summary>
    [Theory]
    [InlineData(441000, 44100, 10.0)]
    [InlineData(24000, 48000, 0.5)]
    public void Ogg_lengths_come_from_the_last_page(long granule, int rate, double seconds) =>
        Assert.Equal(seconds, AudioClipInfo.LengthSeconds(new AudioClip("o", Ogg(granule, rate), AudioFormat.Ogg)), 6);

    [Fact]
    public void A_damaged_clip_is_silent_and_never_playing()
    {
        var clip = new AudioClip("bad", new byte[] { 1, 2, 3 }, AudioFormat.Wav);
        Assert.Equal(0, AudioClipInfo.LengthSeconds(clip));
        // An unreadable clip still yields a voice, one that is not playing, so callers get null
        // only for a null clip in the cases tested here.
        var voice = AudioPlayer.PlayClipAtPoint(clip, System.Numerics.Vector3.Zero);
        Assert.NotNull(voice);
        Assert.False(voice!.IsPlaying);
        Assert.Null(AudioPlayer.PlayClipAtPoint(null, default));
    }
}
