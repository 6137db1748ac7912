using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>Texts that are no envelope: each is logged by number and length only, nothing throws, the next envelope works.</summary>
public class SDKBadInputTests : SDKReceiveTests
{
    const string Secret = "tok-SECRET-42";
    const string Format = "ConvertJsonToObject 格式错误 ";
    const string NoEnvelope = "Game ReceiveMessageFromSDK baseMessageObj == null, message=";

    static readonly string Huge = "{\"messageType\":10030,\"messageObj\":\"" + new string('x', 1 << 20) + Secret + "\"}";

    public static TheoryData<string, string[]> BadTexts => new()
    {
        { "", new[] { NoEnvelope + "[messageType ?, 0 characters]" } },
        { "not json " + Secret, new[] { Format + "[messageType ?, 22 characters]", NoEnvelope + "[messageType ?, 22 characters]" } },
        { "{\"messageType\":10031,\"messageObj\":\"{\\\"vantorTokenId\\\":\\\"" + Secret, new[] { Format + "[messageType 10031, 68 characters]", NoEnvelope + "[messageType 10031, 68 characters]" } },
        { "{\"messageType\":\"10031\",\"messageObj\":\"{}\"}", new[] { Format + "[messageType ?, 41 characters]", NoEnvelope + "[messageType ?, 41 characters]" } },
        { "{\"messageType\":10031,\"messageObj\":{\"vantorTokenId\":\"" + Secret + "\"}}", new[] { Format + "[messageType 10031, 69 characters]", NoEnvelope + "[messageType 10031, 69 characters]" } },
        { Envelope(10031, "{\"vantorTokenId\":\"" + Secret + "\",\"errorCode\":\"zero\"}"), new[] { Format + "[messageType 10031, 52 characters]" } },
        { Envelope(10031, "{\"vantorTokenId\":\"" + Secret), new[] { Format + "[messageType 10031, 31 characters]" } },
        { Huge, new[] { Format + "[messageType 10030, " + ((1 << 20) + Secret.Length) + " characters]" } },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_text_is_logged_without_its_content_and_the_next_envelope_works(string text, string[] errors)
    {
        var sdk = SDKManager.Instance!;

        sdk.ReceiveMessageFromSDK(text);
        Assert.Empty(Calls);
        sdk.ReceiveMessageFromSDK(Envelope(10030, "{\"code\":0,\"msg\":\"ok\"}"));

        Assert.Equal(errors, Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.Equal(new[] { "VantorCNPayAck(0, 'ok')" }, Calls);
        Assert.DoesNotContain(Secret, AllLogText());
    }
}
