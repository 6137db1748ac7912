namespace Emberveil.Host;

/// <summary>
/// The launch's line to the download accelerator's wrapper. The wrapper joins the build with the channel SDK
/// work; until then nothing is told.
/// </summary>
public static class SDKLebianSeam
{
    public static Action<bool>? ResExtracting { get; set; }

    public static void SetResExtracting(bool extracting) => ResExtracting?.Invoke(extracting);
}
