using System.Text;

namespace Emberveil.DevServices;

/// <summary>The request line and headers of one HTTP/1.x request, with the path split from its query.</summary>
public sealed class HttpRequestHead
{
    public required string Method { get; init; }
    /// <summary>The raw target as sent, query included.</summary>
    public required string Target { get; init; }
    /// <summary>The target without its query, still percent-encoded.</summary>
    public required string RawPath { get; init; }
    public required string Version { get; init; }
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public bool KeepAlive
    {
        get
        {
            var connection = Header("Connection");
            if (connection != null && connection.Contains("close", StringComparison.OrdinalIgnoreCase)) return false;
            if (Version == "HTTP/1.0")
                return connection != null && connection.Contains("keep-alive", StringComparison.OrdinalIgnoreCase);
            return true;
        }
    }

    /// <summary>Parses the head text (without the blank line); null when it is not a well-formed request.</summary>
    public static HttpRequestHead? Parse(string text)
    {
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        var target = parts[1];
        var q = target.IndexOf('?');
        var head = new HttpRequestHead
        {
            Method = parts[0].ToUpperInvariant(),
            Target = target,
            RawPath = q < 0 ? target : target[..q],
            Version = parts[2],
        };
        for (int i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            if (colon <= 0) continue;
            head.Headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        return head;
    }

    /// <summary>
    /// Reads bytes up to and including the blank line that ends the head; null at end of stream.
    /// <paramref name="alreadyRead"/> is the start of the head when a caller has read it to look at it.
    /// </summary>
    public static async Task<string?> ReadHeadTextAsync(Stream stream, int maxBytes, CancellationToken ct, string alreadyRead = "")
    {
        int end = alreadyRead.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end >= 0) return alreadyRead[..end];
        var bytes = new List<byte>(512);
        bytes.AddRange(Encoding.Latin1.GetBytes(alreadyRead));
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one, ct).ConfigureAwait(false);
            if (n == 0) return null;
            bytes.Add(one[0]);
            int c = bytes.Count;
            if (c >= 4 && bytes[c - 4] == '\r' && bytes[c - 3] == '\n' && bytes[c - 2] == '\r' && bytes[c - 1] == '\n')
                return Encoding.Latin1.GetString(bytes.ToArray(), 0, c - 4);
            if (c > maxBytes) throw new InvalidDataException("request head too long");
        }
    }
}
