/*
 * Collects named payloads in memory and lays them out as one bundle: header, asset table, then the
 * payloads in the order they were added. The typed Add methods encode their asset and end in the
 * general Add, which checks the name and kind. WriteTo computes all sizes and offsets before the
 * first byte goes out, so the target stream need not support seeking. ToArray and WriteToFile both
 * go through WriteTo and therefore give the same bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Emberveil.Engine;

/// <summary>Builds a bundle file: add named assets, then write it to a stream, a file or an array.</summary>
public sealed class AssetBundleWriter
{
    readonly List<(string Name, AssetKind Kind, byte[] Payload)> _assets = new();
    /// <summary>
    /// Ordinal comparison matches the reader's duplicate check, so "Icon" and "icon" are two
    /// different assets.
    /// </summary>
    readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    public IEnumerable<string> AssetNames => _assets.Select(a => a.Name);

    /// <summary>Adds a payload in its stored form; names are unique within a bundle.</summary>
    public AssetBundleWriter Add(string name, AssetKind kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(payload);
        // The table stores the name length in two bytes and counts UTF-8 bytes, not characters:
        // "é" counts as 2.
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("asset name too long", nameof(name));
        if (!Enum.IsDefined(kind)) throw new ArgumentException("unknown asset kind", nameof(kind));
        // Comes after the other checks because it also reserves the name; a call rejected earlier
        // leaves the name free for another try.
        if (!_names.Add(name)) throw new ArgumentException($"asset '{name}' is already in the bundle", nameof(name));
        // The array is kept, not copied, so changes made to it before writing end up in the
        // bundle.
        _assets.Add((name, kind, payload));
        return this;
    }

    public AssetBundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));
    public AssetBundleWriter AddText(string name, byte[] utf8) => Add(name, AssetKind.Text, utf8);
    public AssetBundleWriter AddBytes(string name, byte[] bytes) => Add(name, AssetKind.Bytes, bytes);
    public AssetBundleWriter AddTexture(string name, byte[] png) => Add(name, AssetKind.Texture, png);
    /// <summary>
    /// The stored payload is one byte longer than the clip, because EncodeAudio puts the format in
    /// front.
    /// </summary>
    public AssetBundleWriter AddAudioClip(string name, byte[] encoded, AudioFormat format) => Add(name, AssetKind.AudioClip, AssetCodec.EncodeAudio(encoded, format));
    public AssetBundleWriter AddObjectTemplate(string name, TemplateNode root) => Add(name, AssetKind.ObjectTemplate, TemplateCodec.Encode(root));
    public AssetBundleWriter AddObjectTemplate(ObjectTemplate template) => AddObjectTemplate(template.Name, template.Root);
    public AssetBundleWriter AddMaterial(MaterialDescription material) => Add(material.Name, AssetKind.Material, DescriptionCodec.Encode(material));
    public AssetBundleWriter AddShader(ShaderDescription shader) => Add(shader.Name, AssetKind.Shader, DescriptionCodec.Encode(shader));
    public AssetBundleWriter AddUiPackagePart(string name, byte[] bytes) => Add(name, AssetKind.UiPackagePart, bytes);
    public AssetBundleWriter AddManifest(BundleManifest manifest) => Add(manifest.Name, AssetKind.Manifest, ManifestCodec.Encode(manifest));
    public AssetBundleWriter AddMesh(Mesh mesh) => Add(mesh.Name, AssetKind.Mesh, MeshCodec.Encode(mesh));

    /// <summary>Adds any engine asset in its natural kind (text assets as bytes).</summary>
    public AssetBundleWriter Add(Asset asset) => asset switch
    {
        TextAsset t => AddBytes(t.Name, t.Bytes),
        Texture t => AddTexture(t.Name, t.Encoded),
        AudioClip a => AddAudioClip(a.Name, a.Encoded, a.Format),
        ObjectTemplate o => AddObjectTemplate(o),
        MaterialDescription m => AddMaterial(m),
        ShaderDescription s => AddShader(s),
        BundleManifest m => AddManifest(m),
        Mesh m => AddMesh(m),
        _ => throw new ArgumentException($"assets of type {asset.GetType().Name} cannot go into a bundle", nameof(asset)),
    };

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        var names = _assets.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToArray();
        // A table row is a 2-byte name length, the name, then 17 bytes: kind (1), offset (8) and
        // length (8). One asset "a" with a 5-byte payload gives a table of 20 bytes and a total of
        // 24 + 20 + 5 = 49.
        long tableSize = names.Sum(n => 2L + n.Length + 17);
        long total = BundleFormat.HeaderSize + tableSize + _assets.Sum(a => (long)a.Payload.Length);

        // Bytes 10 and 11, the flags, are not written and stay zero.
        var header = new byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), BundleFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), _assets.Count);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(16), total);
        stream.Write(header);

        // Offsets count from the start of the bundle, not of the stream, so a bundle written after
        // other data stays valid. In the example above the payload starts at 24 + 20 = 44.
        long offset = BundleFormat.HeaderSize + tableSize;
        Span<byte> row = stackalloc byte[17];
        Span<byte> length = stackalloc byte[2];
        for (int i = 0; i < _assets.Count; i++)
        {
            // The cast loses nothing, since Add refuses names longer than ushort.MaxValue bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)names[i].Length);
            stream.Write(length);
            stream.Write(names[i]);
            row[0] = (byte)_assets[i].Kind;
            BinaryPrimitives.WriteInt64LittleEndian(row[1..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(row[9..], _assets[i].Payload.Length);
            stream.Write(row);
            offset += _assets[i].Payload.Length;
        }
        // Must follow the same order as the rows, because each offset was summed from the payloads
        // before it.
        foreach (var a in _assets) stream.Write(a.Payload);
    }

    /// <summary>Writes the file whole or not at all (temporary file, then rename).</summary>
    public void WriteToFile(string path) => AtomicFile.Write(path, WriteTo);
}
