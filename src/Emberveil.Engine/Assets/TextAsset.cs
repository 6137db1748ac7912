using System.Text;

namespace Emberveil.Engine;

/// <summary>Text or raw bytes stored in a bundle; scripts are text assets.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes) : base(name) { Bytes = bytes; }

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);
}
