/*
 * Speaks to PayService over a bare TcpClient, so requests can be malformed in ways an HTTP client
 * would refuse to send. Post builds the usual headers around a body and PostRaw sends head and
 * body as given, returning the status code. The tests check which orders are recorded, what a set
 * Status does, and how PaySettings combines a settings file with environment values.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.Host.Tests.Platform;

/// <summary>The payment stand-in's own checks, spoken to over raw HTTP on 127.0.0.1.</summary>
public class PayServiceTests : IDisposable
{
    const string Key = "k3y9zq";
    readonly PayService _pay = new("emberveil", Key);

    public PayServiceTests() => _pay.Start(0);

    public void Dispose() => _pay.Dispose();

    /// <summary>
    /// Signs whatever fields it is given, valid or not. A case with wrong fields therefore carries
    /// a matching signature and is rejected for its fields, not for its sign.
    /// </summary>
    static string Signed(string fields) => fields + "&sign=" + LocalPayOrder.Sign(fields, Key);

    /// <summary>The status line's code for a request written as it stands.</summary>
    async Task<int> PostRaw(string head, byte[] body)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _pay.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n\r\n"));
        await stream.WriteAsync(body);
        // Closing the sending side marks the end of the request. Without it, a body shorter than
        // its announced length would leave the service waiting for the missing bytes.
        client.Client.Shutdown(SocketShutdown.Send);
        using var reader = new StreamReader(stream);
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // In a line such as "HTTP/1.1 403 Forbidden" the second part is the code.
        return int.Parse(status!.Split(' ')[1]);
    }

    /// <summary>
    /// The length override announces a size other than the real one; left null, the byte count of
    /// the body is sent.
    /// </summary>
    Task<int> Post(string body, string contentType = PayService.ContentType, int? length = null)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        return PostRaw($"POST /pay HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {contentType}\r\nContent-Length: {length ?? bytes.Length}\r\nConnection: close", bytes);
    }

    [Fact]
    public async Task Only_a_well_formed_order_with_its_signature_is_paid()
    {
        var good = Signed("appName=emberveil&gameOrderId=o1&productId=p1");
        // The cases run in turn against one service. Wrong fields, type or length give 400, a
        // signature that does not match gives 403, and another method gives 405. Upper-case hex
        // counts as a mismatch, so the comparison is case-sensitive.
        var cases = new (string Why, Func<Task<int>> Send, int Status)[]
        {
            ("good", () => Post(good), 200),
            ("wrong signature", () => Post("appName=emberveil&gameOrderId=o1&productId=p1&sign=" + new string('0', 32)), 403),
            ("upper-case hex", () => Post("appName=emberveil&gameOrderId=o1&productId=p1&sign=" + LocalPayOrder.Sign("appName=emberveil&gameOrderId=o1&productId=p1", Key).ToUpperInvariant()), 403),
            ("fields out of order", () => Post(Signed("gameOrderId=o1&appName=emberveil&productId=p1")), 400),
            ("a field more", () => Post(Signed("appName=emberveil&gameOrderId=o1&productId=p1&x=1")), 400),
            ("other project", () => Post(Signed("appName=other&gameOrderId=o1&productId=p1")), 400),
            ("content type", () => Post(good, "text/plain"), 400),
            ("short body", () => Post(good, length: good.Length + 10), 400),
            ("no length", () => PostRaw($"POST /pay HTTP/1.1\r\nContent-Type: {PayService.ContentType}\r\nConnection: close", Encoding.UTF8.GetBytes(good)), 400),
            ("GET", () => PostRaw("GET /pay HTTP/1.1\r\nConnection: close", Array.Empty<byte>()), 405),
        };
        foreach (var (why, send, status) in cases) Assert.True(status == await send(), why);

        // One entry after the whole run proves that the rejected requests, though most name the
        // same order, left nothing behind.
        Assert.Equal(new[] { "o1" }, _pay.Orders);
        Assert.DoesNotContain(Key, string.Join("\n", _pay.Lines));
    }

    [Fact]
    public async Task The_status_fault_answers_that_status_and_records_nothing()
    {
        _pay.Status = 503;
        // The request is valid, so the 503 comes from the set status alone, and the order must
        // still not be recorded.
        Assert.Equal(503, await Post(Signed("appName=emberveil&gameOrderId=o1&productId=p1")));
        Assert.Empty(_pay.Orders);
    }

    [Fact]
    public void The_key_comes_from_the_settings_file_and_the_environment_wins()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Written to test leniency: it has a comment, a trailing comma and a setting name in
            // lower case, and must still be read.
            File.WriteAllText(file, "{ // dev\n \"localpaysignkey\": \"abc123\", \"LocalPayProjectCode\": \"emberveil\", }");
            Assert.Equal(("emberveil", "abc123"), PaySettings.Read(file, new Dictionary<string, string?>()));
            // The variable is the setting's name behind the prefix EMBERVEIL_. It replaces the
            // key, while the project code, absent from the environment, still comes from the file.
            Assert.Equal(("emberveil", "zzz999"), PaySettings.Read(file, new Dictionary<string, string?> { ["EMBERVEIL_LocalPaySignKey"] = "zzz999" }));
        }
        finally { File.Delete(file); }
    }
}
