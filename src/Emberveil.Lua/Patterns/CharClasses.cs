/*
 * Classifies a character code by plain ASCII arithmetic, with no state. Matches picks a test by
 * class letter, and the tests build on one another. Codes from 128 up are in no class, so only
 * complements accept them.
 */
namespace Emberveil.Lua;

/// <summary>The character classes of Lua patterns, as the C library's "C" locale defines them (ASCII only).</summary>
internal static class CharClasses
{
    /// <summary>
    /// Bit 0x20 folds upper case onto lower; the unsigned cast lets one comparison check both ends:
    /// 'A' (65) gives 0, '@' (64) gives -1, which wraps and fails.
    /// </summary>
    public static bool IsAlpha(int c) => (uint)((c | 0x20) - 'a') < 26;
    public static bool IsDigit(int c) => (uint)(c - '0') < 10;
    public static bool IsLower(int c) => (uint)(c - 'a') < 26;
    public static bool IsUpper(int c) => (uint)(c - 'A') < 26;
    public static bool IsAlnum(int c) => IsAlpha(c) || IsDigit(c);
    public static bool IsControl(int c) => c < 32 || c == 127;
    public static bool IsGraph(int c) => c > 32 && c < 127;
    public static bool IsPunct(int c) => IsGraph(c) && !IsAlnum(c);
    /// <summary>
    /// The range covers codes 9 to 13, tab to carriage return.
    /// </summary>
    public static bool IsSpace(int c) => c == ' ' || (uint)(c - '\t') < 5;
    public static bool IsHex(int c) => IsDigit(c) || (uint)((c | 0x20) - 'a') < 6;
    public static int ToLower(int c) => IsUpper(c) ? c | 0x20 : c;

    /// <summary>Whether <paramref name="c"/> is in the class letter <paramref name="cl"/> (upper case: its complement).</summary>
    public static bool Matches(int c, int cl)
    {
        bool res;
        switch (ToLower(cl))
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = IsControl(c); break;
            case 'd': res = IsDigit(c); break;
            case 'g': res = IsGraph(c); break;
            case 'l': res = IsLower(c); break;
            case 'p': res = IsPunct(c); break;
            case 's': res = IsSpace(c); break;
            case 'u': res = IsUpper(c); break;
            case 'w': res = IsAlnum(c); break;
            case 'x': res = IsHex(c); break;
            case 'z': res = c == 0; break;
            // Returns before the complement step and compares the unfolded cl, so '.' matches only
            // '.' and 'B' only 'B'.
            default: return cl == c;
        }
        return IsLower(cl) ? res : !res;
    }
}
