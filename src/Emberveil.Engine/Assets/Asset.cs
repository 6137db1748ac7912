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

    object? _backend;

    /// <summary>
    /// The backend's copy of assets that have one (an uploaded texture, a decoded sound), noted with the loaded
    /// assets so the sweep of unused ones can free it.
    /// </summary>
    protected object? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            LoadedAssets.Hold(this, value);
        }
    }

    /// <summary>Frees the backend's copy, if it is one that can be freed.</summary>
    protected void ReleaseBackend()
    {
        if (_backend is IDisposable d) d.Dispose();
        Backend = null;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
