namespace Emberveil.Host;

/// <summary>
/// Replaces the values of the secret settings in a log line, so a key that slips into a message (an address with
/// its key, an exception text) never reaches the console or the log file.
/// </summary>
internal static class SecretMask
{
    public const string Mask = "***";

    /// <summary>Shorter values are not masked: they would blank out ordinary words and numbers.</summary>
    public const int ShortestMasked = 4;

    public static string Apply(string line)
    {
        foreach (var setting in ConfigCatalogue.All)
        {
            if (!setting.Secret || setting is not ConfigSetting<string> text) continue;
            string? value = text.Value;
            if (value != null && value.Length >= ShortestMasked && line.Contains(value, StringComparison.Ordinal))
                line = line.Replace(value, Mask, StringComparison.Ordinal);
        }
        return line;
    }
}
