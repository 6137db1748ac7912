using System.Globalization;
using System.Text;

namespace Emberveil.Host;

/// <summary>
/// A text from an archive or an answer, fit for one log line: control characters and halves of characters are
/// written as escapes, so a hostile name can neither break the line nor pass for another one.
/// </summary>
public static class VisibleText
{
    public static string Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "\"\"";
        var line = new StringBuilder(text.Length + 2).Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair) { line.Append(c).Append(text[++i]); continue; }
            switch (c)
            {
                case '\r': line.Append("\\r"); break;
                case '\n': line.Append("\\n"); break;
                case '\t': line.Append("\\t"); break;
                case '"': line.Append("\\\""); break;
                case '\\': line.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c)) line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else line.Append(c);
                    break;
            }
        }
        return line.Append('"').ToString();
    }
}
