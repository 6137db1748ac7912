/*
 * Turns hex colour text into a Color32; Parse wraps TryParse and swaps a failure for the caller's
 * fallback.
 */
using System.Globalization;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>Colours as written in package files and rich text: "#RRGGBB" or "#RRGGBBAA".</summary>
public static class UiColor
{
    public static bool TryParse(string? text, out Color32 color)
    {
        color = Color32.White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits gain an opaque alpha byte, so both lengths unpack alike: "#FF8000" becomes
        // 0xFF8000FF, giving 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color32 Parse(string? text, Color32 fallback) => TryParse(text, out var c) ? c : fallback;
}
