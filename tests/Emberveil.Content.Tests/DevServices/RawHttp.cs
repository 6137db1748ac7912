/*
 * Speaks HTTP/1.1 over a bare socket to a port on this machine, so a test controls each byte of
 * the request line and headers. SendAsync collects the whole answer in memory and hands it to
 * Parse, which splits it into status, headers and body.
 */
using System.Net.Sockets;
using System.Text;

namespace Emberveil.Content.Tests.DevServices;

/// <summary>Sends a request exactly as written (no client-side path clean-up) and reads the answer until close.</summary>
static class RawHttp
{
    public sealed record Answer(int Status, Dictionary<string, string> Headers, byte[] Body);

    public static async Task<Answer> SendAsync(int port, string requestHead)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        // The caller's head must end with a line break and no blank line, as the closing header
        // and the blank line are added here.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestHead + "Connection: close\r\n\r\n"));
        var all = new MemoryStream();
        var buffer = new byte[65536];
        // One limit of 20 seconds covers all reads together; running out throws a cancellation,
        // which the IOException catch lets through.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0) all.Write(buffer, 0, n);
        }
        catch (IOException) { } // a reset after a dropped body
        return Parse(all.ToArray());
    }

    static Answer Parse(byte[] bytes)
    {
        int end = -1;
        for (int i = 0; i + 3 < bytes.Length; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') { end = i; break; }
        if (end < 0) throw new InvalidDataException("no answer head");
        var lines = Encoding.ASCII.GetString(bytes, 0, end).Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1)) { var c = l.IndexOf(':'); headers[l[..c]] = l[(c + 1)..].Trim(); }
        // The body starts four bytes after end, past the blank line.
        return new Answer(int.Parse(lines[0].Split(' ')[1]), headers, bytes[(end + 4)..]);
    }
}
