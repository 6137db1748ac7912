namespace Emberveil.Host;

/// <summary>
/// A version name from a list or an answer becomes part of the archive's address (a folder and a file name
/// under the content address) and of its local folder, so it may hold no path separator, no "..", and none of
/// the characters that change what an address means ("%" escapes, "?" and "#").
/// </summary>
public static class VersionName
{
    /// <summary>Why the name is refused, or null.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/') || name.Contains('\\')) return "a path separator in the version name";
        if (name.Contains("..", StringComparison.Ordinal)) return "'..' in the version name";
        if (name.IndexOfAny(AddressChars) >= 0) return "an address character ('%', '?' or '#') in the version name";
        return null;
    }

    static readonly char[] AddressChars = { '%', '?', '#' };
}
