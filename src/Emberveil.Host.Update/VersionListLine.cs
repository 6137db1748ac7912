using System.Globalization;

namespace Emberveil.Host;

/// <summary>
/// What one line of the plain version list must be before the list is taken: text that was UTF-8 (the decoder
/// leaves U+FFFD for bytes that are not), fields a record can hold, a version name fit for an address, and no
/// negative file count or size (a lenient reader would take the size as 0 and the count as a debt).
/// </summary>
public static class VersionListLine
{
    /// <summary>What the body decoder puts for bytes that are not UTF-8; no version list carries it on purpose.</summary>
    public const char NotUtf8 = '\uFFFD';

    /// <summary>Why the line refuses the whole list, or null. Lines without six fields are the reader's to skip.</summary>
    public static string? Refusal(string line)
    {
        if (line.EndsWith('\r')) line = line[..^1];
        if (line.Contains(NotUtf8)) return "bytes that are not UTF-8";
        string[] parts = line.Split(RecordField.Separator);
        if (parts.Length != 6) return null;
        if (!RecordField.IsSafe(parts[2]) || !RecordField.IsSafe(parts[5]))
            return "a field holds a line break, a control character or half a character";
        if (VersionName.Refusal(parts[2]) is { } name) return name;
        if (IsNegative(parts[3])) return "a negative file count";
        if (IsNegative(parts[4])) return "a negative size";
        return null;
    }

    static bool IsNegative(string field) =>
        long.TryParse(field.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n < 0 : field.TrimStart().StartsWith('-');
}
