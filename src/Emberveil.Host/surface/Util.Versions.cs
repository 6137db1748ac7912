namespace Emberveil.Host;

public static partial class Util
{
    public const string VersionLengthError = "AppConst.ResVersionNameIOS length is not 3";
    public const string VersionNumberError = "AppConst.ResVersionNameIOS last word is not num";

    /// <summary>
    /// The version name with its third part divided by 10 ("1.2.345" gives "1.2.34"). A malformed name is
    /// logged with its reason and gives null, so the scripts see the failure without an exception.
    /// </summary>
    public static string? GenResVersionNameIOSForCNChannel(string? name)
    {
        string[] parts = (name ?? "").Split('.');
        if (parts.Length != 3)
        {
            DebugEx.LogError(VersionLengthError);
            return null;
        }
        if (!uint.TryParse(parts[2], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out uint last))
        {
            DebugEx.LogError(VersionNumberError);
            return null;
        }
        parts[2] = (last / 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(".", parts);
    }
}
