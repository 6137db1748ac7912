using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Emberveil.DevServices;

/// <summary>What a probe of a port found.</summary>
public enum StandInFinding
{
    /// <summary>Nothing accepts connections there.</summary>
    Nothing,
    /// <summary>Our stand-in of the service asked for, able to serve.</summary>
    Ours,
    /// <summary>Something else: another program, another of our stand-ins, or ours unable to serve.</summary>
    Other,
}

/// <param name="Why">for <see cref="StandInFinding.Other"/>, what was found instead, for the log</param>
public sealed record StandInProbeResult(StandInFinding Finding, string Why);

/// <summary>Asks whatever listens on a loopback port whether it is our stand-in of a service (<see cref="StandInIdentity"/>).</summary>
public static class StandInProbe
{
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromMilliseconds(300);
    static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(1);
    const int MaxAnswerBytes = 16 * 1024;

    public static StandInProbeResult Ask(int port, string service)
    {
        using var client = new TcpClient();
        try
        {
            // A refused connection throws out of Wait; a slow one makes it return false. Both
            // count as nothing listening.
            if (!client.ConnectAsync(IPAddress.Loopback, port).Wait(ConnectTimeout) || !client.Connected)
                return new(StandInFinding.Nothing, "nothing answers");
        }
        catch (AggregateException) { return new(StandInFinding.Nothing, "nothing answers"); }
        catch (SocketException) { return new(StandInFinding.Nothing, "nothing answers"); }

        string? answer = null;
        try
        {
            var reading = ReadAnswerAsync(client.GetStream(), port);
            // The limit covers the whole exchange. On a timeout the answer stays null, even if
            // part of it had arrived, and disposing the client ends the pending read.
            if (reading.Wait(AnswerTimeout)) answer = reading.Result;
        }
        catch (AggregateException) { }
        return Judge(answer, service);
    }

    static async Task<string> ReadAnswerAsync(NetworkStream stream, int port)
    {
        await stream.WriteAsync(StandInIdentity.Request(port)).ConfigureAwait(false);
        var bytes = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while (bytes.Length < MaxAnswerBytes && (n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0) bytes.Write(buffer, 0, n);
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    static StandInProbeResult Judge(string? answer, string service)
    {
        if (string.IsNullOrEmpty(answer)) return new(StandInFinding.Other, "something answers, but not as our stand-in");
        int bodyAt = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // In "HTTP/1.1 200 OK\r\n\r\n{}" the blank line is found at 15, so the JSON starts at 19.
        if (!answer.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal) || bodyAt < 0)
            return new(StandInFinding.Other, "another program answers (" + FirstLine(answer) + ")");
        try
        {
            using var json = JsonDocument.Parse(answer[(bodyAt + 4)..]);
            var root = json.RootElement;
            // The kinds are checked before GetString, which throws on a number or object an
            // exception not caught below.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("program", out var program) || program.ValueKind != JsonValueKind.String
                || program.GetString() != StandInIdentity.ProgramName || !root.TryGetProperty("service", out var kind) || kind.ValueKind != JsonValueKind.String)
                return new(StandInFinding.Other, "another program answers");
            if (kind.GetString() != service) return new(StandInFinding.Other, "our " + kind.GetString() + " stand-in answers, not a " + service + " one");
            // A missing "healthy", or any value but a JSON true, counts as unable to serve.
            bool healthy = root.TryGetProperty("healthy", out var h) && h.ValueKind == JsonValueKind.True;
            return healthy ? new(StandInFinding.Ours, "") : new(StandInFinding.Other, "our " + service + " stand-in answers, but cannot serve");
        }
        catch (JsonException) { return new(StandInFinding.Other, "another program answers"); }
    }

    static string FirstLine(string answer)
    {
        int end = answer.IndexOf('\r');
        string line = end < 0 ? answer : answer[..end];
        return line.Length > 60 ? line[..60] : line;
    }
}
