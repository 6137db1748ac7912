using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>The manager's record of one bundle name: the loaded bundle, its references and release time.</summary>
public class AssetBundleCache
{
    /// <summary>The loaded bundle; none while it is being read or when the read failed.</summary>
    public AssetBundle? assetsBundle;

    public int refCount;

    /// <summary>Game-clock seconds of the last release; 0 means never released.</summary>
    public float lastDecRefTime;

    public bool isResident;
}
