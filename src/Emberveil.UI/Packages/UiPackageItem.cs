using System.Text.Json;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>One item of a UI package: a component description, an image, a sound or another file.</summary>
public sealed class UiPackageItem
{
    Texture? _texture;
    AudioClip? _clip;

    internal UiPackageItem(UiPackage owner, string name, UiItemType type, string? file, int width, int height, JsonElement definition)
    {
        Owner = owner;
        Name = name;
        Type = type;
        File = file;
        Width = width;
        Height = height;
        Definition = definition;
    }

    public UiPackage Owner { get; }
    public string Name { get; }
    public UiItemType Type { get; }

    /// <summary>The item's file inside the package folder (images, sounds, others).</summary>
    public string? File { get; }

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>"ui://Package/Item".</summary>
    public string Url => UiUrl.Make(Owner.Name, Name);

    /// <summary>The component description (children, page switches), for component items.</summary>
    internal JsonElement Definition { get; }

    /// <summary>"button", "progressBar", "window" or none, for component items.</summary>
    public string? Extension => Definition.ValueKind == JsonValueKind.Object && Definition.TryGetProperty("extension", out var e)
        && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    public byte[]? GetBytes() => File == null ? null : Owner.ReadResource(File);

    /// <summary>The image as a texture, loaded on first use; none for other items or a missing file.</summary>
    public Texture? GetTexture()
    {
        if (Type != UiItemType.Image) return null;
        if (_texture != null) return _texture;
        var bytes = GetBytes();
        if (bytes == null) { EngineLog.Warning($"UI image {Url}: file {File} is missing"); return null; }
        _texture = new Texture(Name, bytes);
        if (Width <= 0) Width = _texture.Width;
        if (Height <= 0) Height = _texture.Height;
        return _texture;
    }

    /// <summary>The sound as an audio clip (WAV, or OGG by file extension), loaded on first use.</summary>
    public AudioClip? GetAudioClip()
    {
        if (Type != UiItemType.Sound) return null;
        if (_clip != null) return _clip;
        var bytes = GetBytes();
        if (bytes == null) { EngineLog.Warning($"UI sound {Url}: file {File} is missing"); return null; }
        var format = File!.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioFormat.Ogg : AudioFormat.Wav;
        _clip = new AudioClip(Name, bytes, format);
        return _clip;
    }

    internal void Release()
    {
        _texture?.Release();
        _clip?.Release();
        _texture = null;
        _clip = null;
    }

    public override string ToString() => Url;
}
