/*
 * Turns the received bytes of a WebRequest into its Text: CharsetOf picks the encoding from the
 * header, then Decode skips that encoding's own preamble and converts the rest.
 */
using System.Text;

namespace Emberveil.Engine;

/// <summary>Decodes a body to text by the charset its Content-Type names; UTF-8 otherwise, byte-order mark dropped.</summary>
internal static class BodyText
{
    public static string Decode(byte[] bytes, string? contentType)
    {
        if (bytes.Length == 0) return "";
        var encoding = CharsetOf(contentType) ?? Encoding.UTF8;
        var preamble = encoding.GetPreamble();
        int skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    static Encoding? CharsetOf(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return null;
        foreach (var part in contentType.Split(';'))
        {
            var p = part.Trim();
            if (!p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase)) continue;
            // Cuts the 8 characters of "charset=" and any quotes, so charset="utf-16" asks for
            // utf-16; a name .NET rejects gives null, which Decode turns into UTF-8.
            try { return Encoding.GetEncoding(p[8..].Trim('"', ' ')); }
            catch (ArgumentException) { return null; }
        }
        return null;
    }
}
