using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Emberveil.DevServices;

/// <summary>Serves the requests of one keep-alive connection of the log service stand-in.</summary>
sealed class LogServiceConnection(LogService service, TcpClient client)
{
    const int MaxHeadBytes = 16 * 1024;
    const int MaxBodyBytes = 16 * 1024 * 1024;
    readonly NetworkStream _stream = client.GetStream();

    public async Task RunAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var text = await HttpRequestHead.ReadHeadTextAsync(_stream, MaxHeadBytes, ct).ConfigureAwait(false);
            if (text == null) return;
            var head = HttpRequestHead.Parse(text);
            if (head == null)
            {
                await SendErrorAsync(400, "InvalidRequest", "not an HTTP request", false, ct).ConfigureAwait(false);
                return;
            }
            if (!await HandleAsync(head, ct).ConfigureAwait(false) || !head.KeepAlive) return;
        }
    }

    async Task<bool> HandleAsync(HttpRequestHead head, CancellationToken ct)
    {
        if (StandInIdentity.IsRequest(head))
        {
            await _stream.WriteAsync(StandInIdentity.Answer(StandInIdentity.LogService, true), ct).ConfigureAwait(false);
            return false;
        }
        if (head.Method == "GET" && head.RawPath == "/api/v1/getIp") return await AnswerIpAsync(head, ct).ConfigureAwait(false);
        if (head.Method != "POST") return await SendErrorAsync(405, "MethodNotAllowed", "only POST and the address lookup", head.KeepAlive, ct).ConfigureAwait(false);
        if (!int.TryParse(head.Header("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length) || length > MaxBodyBytes)
            return await SendErrorAsync(411, "PostBodyInvalid", "Content-Length required", false, ct).ConfigureAwait(false);
        var body = new byte[length];
        await _stream.ReadExactlyAsync(body, ct).ConfigureAwait(false);
        service.CountPut();
        await service.StallGate.WaitAsync(ct).ConfigureAwait(false);

        int random = service.RandomFault();
        if (service.Drop || random == 2) return false;
        if (service.TakeFailure() || random == 1) return await RefuseAsync(500, "InternalServerError", "injected failure", head, ct).ConfigureAwait(false);
        if (service.Quota || random == 3) return await RefuseAsync(403, "WriteQuotaExceed", "write quota exceeded", head, ct).ConfigureAwait(false);
        if (service.RejectCode is { } code) return await RefuseAsync(400, code, "injected refusal", head, ct).ConfigureAwait(false);

        var (refusal, group) = new PutLogsCheck(service).Check(head, head.RawPath, body);
        if (refusal != null) return await RefuseAsync(refusal.Status, refusal.Code, refusal.Message, head, ct).ConfigureAwait(false);
        string requestId = service.Accept(group!);
        return await SendAsync(200, "", "", "x-log-requestid: " + requestId + "\r\n", head.KeepAlive, ct).ConfigureAwait(false);
    }

    async Task<bool> AnswerIpAsync(HttpRequestHead head, CancellationToken ct)
    {
        service.CountIp();
        if (service.IpFault == IpFault.Stall)
        {
            // no answer until the fault is cleared or the service stops
            while (service.IpFault == IpFault.Stall) await Task.Delay(50, ct).ConfigureAwait(false);
        }
        var caller = (client.Client.RemoteEndPoint as IPEndPoint)?.Address;
        string address = caller == null ? "" : (caller.IsIPv4MappedToIPv6 ? caller.MapToIPv4() : caller).ToString();
        return service.IpFault switch
        {
            IpFault.NoJson => await SendAsync(200, "text/plain", "this is not json", "", head.KeepAlive, ct).ConfigureAwait(false),
            IpFault.NoData => await SendAsync(200, "application/json", "{\"code\": 0}", "", head.KeepAlive, ct).ConfigureAwait(false),
            IpFault.Status500 => await SendAsync(500, "application/json", "{\"error\": \"injected\"}", "", head.KeepAlive, ct).ConfigureAwait(false),
            _ => await SendAsync(200, "application/json", JsonSerializer.Serialize(new { data = address }), "", head.KeepAlive, ct).ConfigureAwait(false),
        };
    }

    async Task<bool> RefuseAsync(int status, string code, string message, HttpRequestHead head, CancellationToken ct)
    {
        service.Refused(code);
        return await SendErrorAsync(status, code, message, head.KeepAlive, ct).ConfigureAwait(false);
    }

    Task<bool> SendErrorAsync(int status, string code, string message, bool keepAlive, CancellationToken ct) =>
        SendAsync(status, "application/json", JsonSerializer.Serialize(new { errorCode = code, errorMessage = message }), "", keepAlive, ct);

    async Task<bool> SendAsync(int status, string contentType, string body, string extraHeaders, bool keepAlive, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n")
            .Append("Content-Length: ").Append(bytes.Length).Append("\r\n")
            .Append(contentType.Length > 0 ? "Content-Type: " + contentType + "\r\n" : "")
            .Append(extraHeaders)
            .Append(keepAlive ? "" : "Connection: close\r\n")
            .Append("\r\n");
        byte[] answer = [.. Encoding.ASCII.GetBytes(head.ToString()), .. bytes];
        await _stream.WriteAsync(answer, ct).ConfigureAwait(false);
        return keepAlive;
    }

    static string Reason(int status) => status switch
    {
        200 => "OK", 400 => "Bad Request", 401 => "Unauthorized", 403 => "Forbidden", 404 => "Not Found",
        405 => "Method Not Allowed", 411 => "Length Required", 413 => "Payload Too Large", _ => "Internal Server Error",
    };
}
