using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Emberveil.Host;

/// <summary>
/// Our PutLogs client of the log service: signs with the access key pair, sends one log group per call and
/// gives back the answer. The Host header is always "{project}.{endpoint}"; an endpoint that is an IP address
/// or localhost is connected to directly, since no name service knows the project's host under it.
/// </summary>
public sealed class LogServiceClient : IDisposable
{
    public const int DefaultTimeoutMs = 3000;

    readonly HttpClient _http;
    readonly string _accessKeyId;
    readonly string _accessKeySecret;

    public string Endpoint { get; }
    public string Project { get; }
    public bool Tls { get; }
    public int TimeoutMs { get; }
    /// <summary>The Host header: the project's host under the endpoint.</summary>
    public string HostHeader => Project + "." + Endpoint;

    public LogServiceClient(string endpoint, string project, string accessKeyId, string accessKeySecret, bool tls, int timeoutMs = DefaultTimeoutMs)
    {
        Endpoint = endpoint;
        Project = project;
        Tls = tls;
        TimeoutMs = timeoutMs;
        _accessKeyId = accessKeyId;
        _accessKeySecret = accessKeySecret;
        _http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false })
        {
            Timeout = TimeSpan.FromMilliseconds(timeoutMs),
        };
    }

    /// <summary>The address connected to: the endpoint itself when it is an IP address or localhost.</summary>
    public Uri BaseAddress => new((Tls ? "https://" : "http://") + (IsDirect(Endpoint) ? Endpoint : HostHeader) + "/");

    public static bool IsDirect(string endpoint)
    {
        string host = HostOf(endpoint);
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IPAddress.TryParse(host.Trim('[', ']'), out _);
    }

    static string HostOf(string endpoint)
    {
        if (endpoint.StartsWith('[')) return endpoint[..(endpoint.IndexOf(']') + 1)];
        int colon = endpoint.LastIndexOf(':');
        return colon >= 0 ? endpoint[..colon] : endpoint;
    }

    /// <summary>Sends one record; never throws (a failure before an answer has status 0).</summary>
    public LogServiceAnswer PutLogs(string logStore, LogGroupRecord record, CancellationToken ct = default)
    {
        try
        {
            var request = PutLogsRequest.Build(logStore, record, _accessKeyId, _accessKeySecret, DateTime.UtcNow);
            using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(BaseAddress, request.Path.TrimStart('/')));
            message.Headers.Host = HostHeader;
            message.Content = new ByteArrayContent(request.Body);
            foreach (var (name, value) in request.Headers)
            {
                if (name == "Content-Type") message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else if (name == "Content-MD5") message.Content.Headers.TryAddWithoutValidation(name, value);
                else message.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = _http.Send(message, HttpCompletionOption.ResponseContentRead, ct);
            return Read(response, ct);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return LogServiceAnswer.NotAnswered("timed out after " + TimeoutMs + " ms");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return LogServiceAnswer.NotAnswered(e.Message);
        }
    }

    static LogServiceAnswer Read(HttpResponseMessage response, CancellationToken ct)
    {
        int status = (int)response.StatusCode;
        string requestId = response.Headers.TryGetValues("x-log-requestid", out var ids) ? ids.First() : "";
        if (status == 200) return new LogServiceAnswer(200, "", "", requestId);
        using var stream = response.Content.ReadAsStream(ct);
        string code = "", text = "";
        try
        {
            using var json = JsonDocument.Parse(stream);
            if (json.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (json.RootElement.TryGetProperty("errorCode", out var c) && c.ValueKind == JsonValueKind.String) code = c.GetString()!;
                if (json.RootElement.TryGetProperty("errorMessage", out var m) && m.ValueKind == JsonValueKind.String) text = m.GetString()!;
            }
        }
        catch (JsonException) { }
        return new LogServiceAnswer(status, code, text, requestId);
    }

    public void Dispose() => _http.Dispose();
}
