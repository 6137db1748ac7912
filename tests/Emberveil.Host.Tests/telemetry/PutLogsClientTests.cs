/*
 * Checks the upload client and the protobuf encoding of log groups against the local log service,
 * without the data centre's queue in between. Most tests send one record through LogServiceClient
 * and compare the answer with what the service stored. The tampering test builds a signed request
 * with PutLogsRequest and sends it by hand, so that a single part can be altered after signing.
 * The encoding test needs no network: it decodes hand-made bytes and the writer's own output.
 */
using System.Net.Http.Headers;
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.Host.Tests.Telemetry;

public class PutLogsClientTests : DataCenterTestBed
{
    /// <summary>
    /// Holds non-ASCII text and two empty values, the contents an encoder is most likely to damage
    /// or leave out.
    /// </summary>
    static LogGroupRecord Record() => new()
    {
        Topic = "loginPlat", Source = "10.0.0.1", Time = (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        Contents = { new("account", "玩家一"), new("android_id", ""), new("planId", "") },
    };

    LogServiceClient Client(string secret) => new("127.0.0.1:" + Service.Port, "orrin-logs", KeyId, secret, tls: false);

    [Fact]
    public void ASignedGroupIsAcceptedWithItsEmptyPairsAndUtf8Intact()
    {
        using var client = Client(KeySecret);
        var answer = client.PutLogs("logs-ol", Record());
        Assert.True(answer.Accepted, answer.ToString());
        Assert.NotEqual("", answer.RequestId);
        var group = Assert.Single(Service.Accepted);
        Assert.Equal(("loginPlat", "10.0.0.1"), (group.Topic, group.Source));
        Assert.Equal(new[] { ("account", "玩家一"), ("android_id", ""), ("planId", "") }, group.Pairs.Select(p => (p.Key, p.Value)));
        // Exactly one line in the records file, so the group was written once and in the same form
        // as ToJsonLine gives.
        Assert.Equal(group.ToJsonLine(), Assert.Single(File.ReadAllLines(RecordsFile)));
    }

    [Theory]
    [InlineData("wrongSecret", "logs-ol", 403, "SignatureNotMatch")]
    [InlineData(KeySecret, "other-store", 404, "LogStoreNotExist")]
    public void TheStandInRefusesWhatTheServiceWould(string secret, string store, int status, string code)
    {
        using var client = Client(secret);
        var answer = client.PutLogs(store, Record());
        Assert.Equal((status, code), (answer.Status, answer.ErrorCode));
        // Both refusals concern the secret or the store, not the record, so the caller may keep it
        // and try again.
        Assert.False(answer.RefusesRecord);
        Assert.Empty(Service.Accepted);
    }

    [Theory]
    [InlineData("body", "InvalidContentMD5")]
    [InlineData("date", "RequestTimeExpired")]
    [InlineData("rawsize", "SignatureNotMatch")]
    [InlineData("host", "ProjectNotExist")]
    public void ARequestChangedAfterSigningIsRefused(string change, string code)
    {
        // The date case signs with a time 20 minutes old, so its signature is consistent and only
        // the age can be refused. The other three cases sign normally and are altered further
        // down.
        var request = PutLogsRequest.Build("logs-ol", Record(), KeyId, KeySecret,
            change == "date" ? DateTime.UtcNow.AddMinutes(-20) : DateTime.UtcNow);
        var body = request.Body.ToArray();
        // Flips bits in the last byte after the MD5 header was computed; the length stays the
        // same, so only the checksum can tell.
        if (change == "body") body[^1] ^= 0x55;
        using var http = new HttpClient();
        using var message = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{Service.Port}{request.Path}") { Content = new ByteArrayContent(body) };
        // The project is the first label of the host name, so "other" names a project the service
        // does not have.
        message.Headers.Host = change == "host" ? "other.127.0.0.1" : "orrin-logs.127.0.0.1";
        foreach (var (name, value) in request.Headers)
        {
            // Puts a 1 in front of the signed size, for example 85 becomes 185, so the header no
            // longer agrees with the signature.
            string v = change == "rawsize" && name == "x-log-bodyrawsize" ? "1" + value : value;
            // HttpClient keeps content headers apart from request headers. Adding these two to
            // message.Headers would return false and silently leave them out of the request.
            if (name == "Content-Type") message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(v);
            else if (name == "Content-MD5") message.Content.Headers.TryAddWithoutValidation(name, v);
            else message.Headers.TryAddWithoutValidation(name, v);
        }
        using var response = http.Send(message);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        Assert.Contains("\"errorCode\":\"" + code + "\"", reader.ReadToEnd());
    }

    [Fact]
    public void AnEncoderDroppingEmptyStringsWouldBeRefusedAsInvalid()
    {
        // a Content with only its Key (what a proto3 encoder writes for an empty value) lacks a required field
        byte[] content = { 0x0A, 0x01, (byte)'k' };
        // The lengths nest: content is 3 bytes, log is 2 + 2 + 3 = 7, and group is 9. One byte per
        // length is valid only below 128, so longer test data would need real varints.
        byte[] log = [0x08, 0x01, 0x12, (byte)content.Length, .. content];
        byte[] group = [0x0A, (byte)log.Length, .. log];
        var e = Assert.Throws<LogGroupDecoder.Invalid>(() => LogGroupDecoder.Decode(group));
        Assert.Equal("PostBodyInvalid", e.Code);
        // The counterpart: the project's own writer has to write the empty value explicitly, so it
        // comes back as "" instead of being refused.
        var written = LogGroupWriter.Write(new LogGroupRecord { Time = 1, Contents = { new("k", "") } });
        Assert.Equal("", Assert.Single(LogGroupDecoder.Decode(written).Logs.Single().Contents).Value);
    }

    [Fact]
    public void TheHostHeaderNamesTheProjectAndOnlyANameEndpointIsReachedThroughIt()
    {
        using var direct = new LogServiceClient("127.0.0.1:8763", "orrin-logs", KeyId, KeySecret, tls: false);
        // For an address endpoint the project appears only in the Host header, while the
        // connection goes to the bare address; a prefixed IP address could not be resolved. A name
        // endpoint gets the project in its URL too.
        Assert.Equal(("orrin-logs.127.0.0.1:8763", "http://127.0.0.1:8763/"), (direct.HostHeader, direct.BaseAddress.ToString()));
        using var named = new LogServiceClient("cn-hangzhou.log.example", "orrin-logs", KeyId, KeySecret, tls: true);
        Assert.Equal("https://orrin-logs.cn-hangzhou.log.example/", named.BaseAddress.ToString());
        Assert.True(LogServiceClient.IsDirect("localhost:80"));
        Assert.True(LogServiceClient.IsDirect("[::1]:80"));
    }

    [Fact]
    public void ARefusedConnectionIsAnAnswerNotAThrow()
    {
        // A port with nothing listening on it, so the connection is refused.
        int port = LoopbackPort.Free();
        using var client = new LogServiceClient("127.0.0.1:" + port, "orrin-logs", KeyId, KeySecret, tls: false);
        var answer = client.PutLogs("logs-ol", Record());
        // Status 0 means that no HTTP answer came. It says nothing against the record, so
        // RefusesRecord has to stay false and the record can be sent later.
        Assert.Equal(0, answer.Status);
        Assert.False(answer.RefusesRecord);
    }
}
