using System.Globalization;

namespace Emberveil.Host;

/// <summary>Number parsing of the version files: text that is not a number gives 0.</summary>
public static class LenientNumber
{
    public static int ToInt(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public static ulong ToULong(string? text) =>
        ulong.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong v) ? v : 0;

    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(ulong value) => value.ToString(CultureInfo.InvariantCulture);
}
