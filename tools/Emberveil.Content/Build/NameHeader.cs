using System.Globalization;
using System.Text;

namespace Emberveil.Content;

/// <summary>
/// The bundle name header: the bundle's own name in UTF-8, every byte combined by exclusive-or with a one-byte
/// key, written before the bundle so the file no longer starts like one. Players skip its length.
/// </summary>
public static class NameHeader
{
    public static byte[] Make(string bundleName, byte key)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(bundleName);
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key;
        return bytes;
    }

    /// <summary>The setting "AssetBundleEncryptKey": 0-255, decimal or "0x" hexadecimal.</summary>
    public static byte ParseKey(string text)
    {
        text = text.Trim();
        bool ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? byte.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte key)
            : byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out key);
        return ok ? key : throw new ToolException("the setting AssetBundleEncryptKey must be 0-255 (decimal or 0x hex)");
    }
}
