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
    public object? BackendHandle
    {
        get => _backendHandle;
        set
        {
            _backendHandle = value;
            LoadedAssets.Hold(this, value);
        }
    }

    object? _backendHandle;

    public override void Release()
    {
        if (BackendHandle is IDisposable d) d.Dispose();
        BackendHandle = null;
    }
}
