/*
 * Chooses by the entry's kind how payload bytes become an asset. Kinds stored as plain bytes are
 * handled directly in the switch, while structured ones are read by their own codec through a
 * BinaryReader. Bad payloads raise exceptions, which AssetBundle.LoadAsset turns into a warning
 * and null.
 */
namespace Emberveil.Engine;

/// <summary>Turns a table entry's payload into its asset, and assets into payloads.</summary>
internal static class AssetCodec
{
    public static Asset Decode(BundleEntry entry, ReadOnlyMemory<byte> payload)
    {
        switch (entry.Kind)
        {
            case AssetKind.Text:
            case AssetKind.Bytes:
            case AssetKind.UiPackagePart:
                // The copy gives the asset its own bytes, so it does not depend on the bundle's
                // buffer after Unload. The three kinds all come back as TextAsset.
                return new TextAsset(entry.Name, payload.ToArray());
            case AssetKind.Texture:
                return new Texture(entry.Name, payload.ToArray());
            case AssetKind.AudioClip:
                if (payload.Length < 1) throw new InvalidDataException("audio clip without format byte");
                var format = (AudioFormat)payload.Span[0];
                // A cast accepts any byte value, so the format is checked here before a clip is
                // made from it.
                if (format is not (AudioFormat.Wav or AudioFormat.Ogg)) throw new InvalidDataException("unknown audio format " + (int)format);
                return new AudioClip(entry.Name, payload[1..].ToArray(), format);
        }
        using var reader = new BinaryReader(new MemoryStream(payload.ToArray(), writable: false));
        Asset asset = entry.Kind switch
        {
            AssetKind.ObjectTemplate => new ObjectTemplate(entry.Name, TemplateCodec.Decode(reader)),
            AssetKind.Material => DescriptionCodec.DecodeMaterial(entry.Name, reader),
            AssetKind.Shader => DescriptionCodec.DecodeShader(entry.Name, reader),
            AssetKind.Manifest => ManifestCodec.Decode(entry.Name, reader),
            AssetKind.Mesh => MeshCodec.Decode(entry.Name, reader),
            _ => throw new InvalidDataException("unknown asset kind " + (int)entry.Kind),
        };
        return asset;
    }

    /// <summary>
    /// Mirror of the AudioClip case in Decode: format byte first, encoded data from index 1.
    /// </summary>
    public static byte[] EncodeAudio(byte[] encoded, AudioFormat format)
    {
        var payload = new byte[encoded.Length + 1];
        payload[0] = (byte)format;
        encoded.CopyTo(payload, 1);
        return payload;
    }
}
