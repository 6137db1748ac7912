/*
 * Builds and splits item addresses; both outputs are empty strings whenever parsing fails.
 */
namespace Emberveil.UI;

/// <summary>Item addresses of the form "ui://Package/Item".</summary>
public static class UiUrl
{
    public const string Prefix = "ui://";

    public static string Make(string package, string item) => Prefix + package + "/" + item;

    public static bool TryParse(string? url, out string package, out string item)
    {
        package = item = "";
        if (url == null || !url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = url[Prefix.Length..];
        int slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) return false;
        package = rest[..slash];
        item = rest[(slash + 1)..];
        return true;
    }
}
