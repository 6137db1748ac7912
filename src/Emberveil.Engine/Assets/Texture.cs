namespace Emberveil.Engine;

/// <summary>
/// An image held in its encoded form (PNG); decoded and uploaded by the display backend on first use,
/// so headless runs never need a graphics device.
/// </summary>
public class Texture : Asset
{
    public Texture(string name, byte[] encoded) : base(name) { Encoded = encoded; }

    /// <summary>The image file bytes (PNG).</summary>
    public byte[] Encoded { get; }

    /// <summary>Set by the backend that owns the uploaded copy.</summary>
    public object? BackendHandle { get => Backend; set => Backend = value; }

    // mip facts: the desktop streams no textures, so no level is ever desired, requested, loaded or loading
    public int DesiredMipmapLevel => 0;
    public int RequestedMipmapLevel => 0;
    public int LoadedMipmapLevel => 0;
    public int LoadingMipmapLevel => 0;
    /// <summary>Added to the level the sampler picks; the texture's own setting.</summary>
    public float MipMapBias { get; set; }

    int _width = -1, _height = -1;

    public int Width { get { EnsureSize(); return _width; } }
    public int Height { get { EnsureSize(); return _height; } }

    void EnsureSize()
    {
        if (_width >= 0) return;
        (_width, _height) = ImageSize.Read(Encoded);
    }

    public override void Release() => ReleaseBackend();
}
