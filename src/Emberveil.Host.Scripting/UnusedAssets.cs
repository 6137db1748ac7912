namespace Emberveil.Host;

/// <summary>
/// Releases every loaded asset that nothing references any more. The engine keeps no global asset table
/// yet; the part that gains one plugs its sweep in here.
/// </summary>
public static class UnusedAssets
{
    public static Action? Sweep { get; set; }

    public static void Release() => Sweep?.Invoke();
}
