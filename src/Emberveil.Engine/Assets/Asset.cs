namespace Emberveil.Engine;

/// <summary>Anything loaded from a bundle or built in memory: texts, byte blobs, textures, clips, templates.</summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        Name = name;
        LoadedAssets.Add(this);
    }

    public string Name { get; set; }

    /// <summary>Releases backend resources (GPU textures, sound buffers); the asset is unusable afterwards.</summary>
    public virtual void Release() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
