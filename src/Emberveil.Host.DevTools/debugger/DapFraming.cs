using System.Globalization;
using System.Text;

namespace Emberveil.Host;

/// <summary>
/// The Debug Adapter Protocol's framing: "Content-Length: N" header lines, a blank line, N bytes of JSON. A frame
/// past the bounds (a header line, the header count, the body length) or without a length is refused, so a
/// broken or hostile client costs a log line and its connection, never the player's memory.
/// </summary>
public static class DapFraming
{
    public const int MaxBodyBytes = 16 * 1024 * 1024;
    const int MaxHeaderLine = 1024;
    const int MaxHeaders = 16;

    /// <summary>The next message's body; null at the end of the stream. Throws <see cref="InvalidDataException"/> on a broken frame.</summary>
    public static string? Read(Stream stream)
    {
        int length = -1;
        for (int headers = 0; ; headers++)
        {
            var line = ReadLine(stream, headers == 0);
            if (line == null) return null;
            if (line.Length == 0)
            {
                if (length < 0) throw new InvalidDataException("a message without Content-Length");
                break;
            }
            if (headers >= MaxHeaders) throw new InvalidDataException("too many header lines");
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new InvalidDataException("not a header line: " + Shown(line));
            if (!line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            if (!long.TryParse(line[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                throw new InvalidDataException("a Content-Length that is not a number: " + Shown(line));
            if (n > MaxBodyBytes) throw new InvalidDataException("a Content-Length of " + n + " bytes, over the limit of " + MaxBodyBytes);
            length = (int)n;
        }
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int got = stream.Read(body, read, length - read);
            if (got == 0) throw new InvalidDataException("the stream ended inside a message");
            read += got;
        }
        return Encoding.UTF8.GetString(body);
    }

    public static byte[] Frame(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var header = Encoding.ASCII.GetBytes("Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n");
        var frame = new byte[header.Length + body.Length];
        header.CopyTo(frame, 0);
        body.CopyTo(frame, header.Length);
        return frame;
    }

    static string? ReadLine(Stream stream, bool endAllowed)
    {
        var bytes = new List<byte>();
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                if (endAllowed && bytes.Count == 0) return null;
                throw new InvalidDataException("the stream ended inside a header");
            }
            if (b == '\n') break;
            if (bytes.Count >= MaxHeaderLine) throw new InvalidDataException("a header line over " + MaxHeaderLine + " bytes");
            bytes.Add((byte)b);
        }
        if (bytes.Count > 0 && bytes[^1] == '\r') bytes.RemoveAt(bytes.Count - 1);
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    static string Shown(string line) => line.Length > 60 ? line[..60] + "…" : line;
}
