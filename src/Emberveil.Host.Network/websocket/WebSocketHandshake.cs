using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Emberveil.Host;

/// <summary>
/// The client's opening handshake, done here rather than by the framework's client so that a refusal's status
/// code and reason phrase reach the scripts. Afterwards the stream carries frames only.
/// </summary>
internal static class WebSocketHandshake
{
    const int MaxResponseBytes = 16 * 1024;
    const string Guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>The answer of the server: its status line and whether it agreed to speak WebSocket.</summary>
    public readonly record struct Answer(int StatusCode, string Reason, bool Accepted);

    public static async Task<Stream> ConnectAsync(Uri url, CancellationToken token)
    {
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            await tcp.ConnectAsync(url.Host, url.Port, token).ConfigureAwait(false);
            // the client's stream owns the socket: disposing the returned stream closes the connection
            Stream stream = tcp.GetStream();
            if (url.Scheme == "wss")
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = url.IdnHost }, token).ConfigureAwait(false);
                stream = tls;
            }
            return stream;
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }

    public static async Task<Answer> RequestAsync(Stream stream, Uri url, CancellationToken token)
    {
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        bool defaultPort = url.IsDefaultPort;
        string request =
            "GET " + url.PathAndQuery + " HTTP/1.1\r\n" +
            "Host: " + url.IdnHost + (defaultPort ? "" : ":" + url.Port) + "\r\n" +
            "Upgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: " + key + "\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);

        var lines = (await ReadHeadAsync(stream, token).ConfigureAwait(false)).Split("\r\n");
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || !status[0].StartsWith("HTTP/", StringComparison.Ordinal) || !int.TryParse(status[1], out int code))
            throw new IOException("not an HTTP answer");
        string reason = status.Length > 2 ? status[2] : "";
        if (code != 101) return new Answer(code, reason, false);
        string expected = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Guid)));
        bool upgraded = Header(lines, "Upgrade")?.Equals("websocket", StringComparison.OrdinalIgnoreCase) == true
            && Header(lines, "Sec-WebSocket-Accept") == expected;
        return new Answer(code, reason, upgraded);
    }

    static string? Header(string[] lines, string name)
    {
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)) return line[(colon + 1)..].Trim();
        }
        return null;
    }

    // byte by byte, so not one byte of the first frame is taken from the stream
    static async Task<string> ReadHeadAsync(Stream stream, CancellationToken token)
    {
        var head = new List<byte>(256);
        var one = new byte[1];
        while (head.Count < MaxResponseBytes)
        {
            if (await stream.ReadAsync(one, token).ConfigureAwait(false) == 0) throw new IOException("connection closed during the handshake");
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                return Encoding.ASCII.GetString(head.ToArray(), 0, n - 4);
        }
        throw new IOException("handshake answer too long");
    }
}
