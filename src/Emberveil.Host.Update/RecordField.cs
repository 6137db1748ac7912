namespace Emberveil.Host;

/// <summary>
/// What a text from an answer or a list must be before it becomes a field of a line-based record
/// ("localversion.txt", "versions.txt", "files.txt"): no line break, no other control character, no field
/// separator and no half of a character (a lone surrogate is written as a replacement and read back as another
/// text). Otherwise a later start would read a different record than the one written.
/// </summary>
public static class RecordField
{
    public const char Separator = '|';

    public static bool IsSafe(string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        foreach (char c in text)
            if (c < ' ' || c == '\x7f' || c == Separator) return false;
        return IsWellFormed(text);
    }

    static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(text[i])) return false;
        }
        return true;
    }
}
