namespace Emberveil.Engine;

public enum AudioFormat
{
    Wav = 0,
    Ogg = 1,
}

/// <summary>A sound in its file form (WAV or OGG); the audio backend decodes it when first played.</summary>
public class AudioClip : Asset
{
    public AudioClip(string name, byte[] encoded, AudioFormat format) : base(name)
    {
        Encoded = encoded;
        Format = format;
    }

    public byte[] Encoded { get; }
    public AudioFormat Format { get; }

    /// <summary>Set by the audio backend that owns the decoded copy.</summary>
    public object? BackendHandle { get => Backend; set => Backend = value; }

    public override void Release() => ReleaseBackend();
}
