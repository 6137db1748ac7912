using System.Text;
using System.Text.Json;

namespace Emberveil.DevServices;

/// <summary>
/// How a stand-in says it is one of ours: every stand-in, whatever its protocol, answers an HTTP GET of
/// <see cref="Path"/> on its port with a JSON object naming this program, the service and whether it can serve.
/// The player adopts a service it finds on a configured port only when it answers so (<see cref="StandInProbe"/>).
/// </summary>
public static class StandInIdentity
{
    public const string Path = "/.well-known/emberveil-stand-in";
    public const string ProgramName = "Emberveil.DevServices";

    // the services' names in the answer
    public const string Content = "content", Account = "account", Gate = "gate", Pay = "pay", WebSocket = "websocket", LogService = "logservice";

    /// <summary>The first bytes of the identity request, which no frame of the game servers' protocol starts with.</summary>
    internal static ReadOnlySpan<byte> RequestStart => "GET /"u8;

    internal static bool IsRequest(HttpRequestHead head) => head.Method == "GET" && head.RawPath == Path;

    /// <summary>The whole HTTP answer; the connection closes after it.</summary>
    internal static byte[] Answer(string service, bool healthy)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["program"] = ProgramName,
            ["service"] = service,
            ["healthy"] = healthy,
            ["pid"] = Environment.ProcessId,
        });
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    /// <summary>The request <see cref="StandInProbe"/> sends.</summary>
    internal static byte[] Request(int port) =>
        Encoding.ASCII.GetBytes($"GET {Path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n");

    /// <summary>Answers the identity request on a stream whose first bytes (already read) were <paramref name="start"/>.</summary>
    internal static async Task AnswerAfterAsync(Stream stream, byte[] start, string service, bool healthy, CancellationToken ct)
    {
        var rest = await HttpRequestHead.ReadHeadTextAsync(stream, 16 * 1024, ct, Encoding.Latin1.GetString(start)).ConfigureAwait(false);
        var head = rest == null ? null : HttpRequestHead.Parse(rest);
        byte[] answer = head != null && IsRequest(head)
            ? Answer(service, healthy)
            : "HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray();
        await stream.WriteAsync(answer, ct).ConfigureAwait(false);
    }
}
