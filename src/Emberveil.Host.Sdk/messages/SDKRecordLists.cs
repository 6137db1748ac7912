namespace Emberveil.Host;

/// <summary>
/// Element access for the lists and maps the SDK answers hand to the scripts: the binding shows no indexers, so
/// scripts read an element here (indices from 0, as the lists count). Out of range or absent gives none.
/// </summary>
public static class SDKRecordLists
{
    public static PurchaseInfo? PurchaseAt(List<PurchaseInfo>? list, int index) => list != null && index >= 0 && index < list.Count ? list[index] : null;

    public static ProductInfo? ProductAt(List<ProductInfo>? list, int index) => list != null && index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>The map's keys in its order, so a script can walk it with <see cref="ValueOf"/>.</summary>
    public static string? KeyAt(Dictionary<string, string>? map, int index) => map != null && index >= 0 && index < map.Count ? map.Keys.ElementAt(index) : null;

    public static string? ValueOf(Dictionary<string, string>? map, string? key) => map != null && key != null && map.TryGetValue(key, out var value) ? value : null;
}
