using System.Security.Cryptography;
using System.Text;

namespace Emberveil.Host;

/// <summary>
/// The desktop payment's signed order: "appName=…&amp;gameOrderId=…&amp;productId=…" (fields sorted as text), then
/// "&amp;sign=" and the lower-case hex MD5 of the joined fields followed by the signing key. The values go into the
/// form as they are, so an id that could add or cut a field is refused before anything is built.
/// </summary>
public static class LocalPayOrder
{
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>True for an id a form carries unchanged: no "&amp;", "=", "%", "+", "#", white space or control characters.</summary>
    public static bool IsFormSafe(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        foreach (var c in id)
            if (c is '&' or '=' or '%' or '+' or '#' || char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>The joined fields, without the signature.</summary>
    public static string Fields(string appName, string orderId, string productId)
    {
        var fields = new List<string> { "appName=" + appName, "gameOrderId=" + orderId, "productId=" + productId };
        fields.Sort(StringComparer.Ordinal);
        return string.Join("&", fields);
    }

    public static string Sign(string fields, string signKey) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(fields + signKey)));

    /// <summary>The whole body as UTF-8: the fields, "&amp;sign=" and the signature.</summary>
    public static byte[] Body(string appName, string orderId, string productId, string signKey)
    {
        var fields = Fields(appName, orderId, productId);
        return Encoding.UTF8.GetBytes(fields + "&sign=" + Sign(fields, signKey));
    }
}
