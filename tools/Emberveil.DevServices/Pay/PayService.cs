using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Emberveil.DevServices;

/// <summary>
/// A local stand-in for the payment service the desktop posts signed orders to. It checks the content type, the
/// length, the field order (appName, gameOrderId, productId, sign) and the signature (MD5 of the joined fields and
/// the signing key, lower-case hex), then answers 200 and records the order, or 403 on a bad signature (400 for
/// anything else amiss). Faults for tests: a fixed status, a stall that holds every answer, a drop that closes the
/// connection unanswered. What it says names orders and outcomes, never the key or a signature.
/// </summary>
public sealed class PayService : IDisposable
{
    public const string ContentType = "application/x-www-form-urlencoded";
    const int MaxBodyBytes = 64 * 1024;
    static readonly string[] FieldOrder = { "appName", "gameOrderId", "productId", "sign" };

    readonly ConcurrentQueue<string> _orders = new();
    readonly ConcurrentQueue<string> _lines = new();
    readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly StandInListener _listener;
    int _requests;

    public const int DefaultPort = 8764;

    public PayService(string projectCode, string signKey)
    {
        ProjectCode = projectCode ?? "";
        SignKey = signKey ?? "";
        _listener = new StandInListener("payment service", ServeAsync);
    }

    public string ProjectCode { get; }
    string SignKey { get; }

    /// <summary>Non-zero: every well-formed order is answered with this status and not recorded.</summary>
    public int Status { get; set; }
    /// <summary>Every answer is held until <see cref="Release"/> (or the end of the service).</summary>
    public bool Stall { get; set; }
    /// <summary>Every connection is closed once its request head is read: unanswered, nothing recorded.</summary>
    public bool Drop { get; set; }

    public int Port { get; private set; }
    public string Url => $"http://127.0.0.1:{Port}/pay";

    /// <summary>The order ids paid, in order.</summary>
    public IReadOnlyList<string> Orders => _orders.ToArray();
    /// <summary>What the service said (also written to the console by the command line).</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();
    public int Requests => Volatile.Read(ref _requests);

    public event Action<string>? Said;

    public int Start(int port = 0)
    {
        Port = _listener.Start(port);
        return Port;
    }

    public void Release() => _released.TrySetResult();

    async Task ServeAsync(TcpClient client, CancellationToken ct)
    {
        try
        {
            var stream = client.GetStream();
            var headText = await HttpRequestHead.ReadHeadTextAsync(stream, 16 * 1024, ct).ConfigureAwait(false);
            var head = headText == null ? null : HttpRequestHead.Parse(headText);
            if (head == null) return;
            if (StandInIdentity.IsRequest(head))
            {
                await stream.WriteAsync(StandInIdentity.Answer(StandInIdentity.Pay, true), ct).ConfigureAwait(false);
                return;
            }
            Interlocked.Increment(ref _requests);
            if (Drop) { Say("dropped a request unanswered"); return; }
            var (status, text) = await CheckAsync(head, stream, ct).ConfigureAwait(false);
            if (Stall) await _released.Task.WaitAsync(ct).ConfigureAwait(false);
            var body = Encoding.UTF8.GetBytes(text);
            var response = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), ct).ConfigureAwait(false);
            await stream.WriteAsync(body, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    async Task<(int Status, string Text)> CheckAsync(HttpRequestHead head, NetworkStream stream, CancellationToken ct)
    {
        if (head.Method != "POST") return Refuse(405, "only POST");
        var type = head.Header("Content-Type")?.Split(';')[0].Trim();
        if (!string.Equals(type, ContentType, StringComparison.OrdinalIgnoreCase)) return Refuse(400, "content type is not " + ContentType);
        if (!int.TryParse(head.Header("Content-Length"), out int length) || length < 0 || length > MaxBodyBytes) return Refuse(400, "no usable Content-Length");
        var bytes = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(bytes.AsMemory(read), ct).ConfigureAwait(false);
            if (n == 0) return Refuse(400, "the body is shorter than its Content-Length");
            read += n;
        }
        var fields = Encoding.UTF8.GetString(bytes).Split('&');
        var names = fields.Select(f => f.Split('=', 2)[0]).ToArray();
        if (fields.Any(f => !f.Contains('=')) || !names.SequenceEqual(FieldOrder)) return Refuse(400, "the fields are not appName, gameOrderId, productId, sign in that order");
        string Value(int i) => fields[i].Split('=', 2)[1];
        var orderId = Value(1);
        if (Value(0) != ProjectCode) return Refuse(400, "unknown appName for order " + orderId);
        var joined = string.Join("&", fields.Take(3));
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(joined + SignKey)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(Value(3))))
            return Refuse(403, "bad signature for order " + orderId);
        if (Status != 0) return Refuse(Status, "answers " + Status + " for order " + orderId);
        _orders.Enqueue(orderId);
        Say("order " + orderId + " paid (product " + Value(2) + ")");
        return (200, "ok " + orderId);
    }

    (int, string) Refuse(int status, string why)
    {
        Say(status + ": " + why);
        return (status, why);
    }

    void Say(string line)
    {
        _lines.Enqueue(line);
        Said?.Invoke(line);
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        405 => "Method Not Allowed",
        _ => "Status",
    };

    public void Dispose() => _listener.Stop(Release);
}
