namespace Emberveil.Engine;

/// <summary>
/// A bundle being opened on a worker thread. Poll <see cref="IsDone"/> per frame, or read
/// <see cref="Bundle"/> to wait for the read to finish now (a synchronous load takes over a pending read).
/// </summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    readonly Task<AssetBundle?> _read;

    internal AssetBundleCreateRequest(Task<AssetBundle?> read) { _read = read; }

    public bool IsDone => _read.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened bundle, or null when the file was missing or not a bundle; blocks until the read ends.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            try { return _read.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                EngineLog.Warning("asset bundle read failed: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>Waits for the read to end.</summary>
    public void Complete() => _ = Bundle;
}
