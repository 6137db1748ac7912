/*
 * Sends texts that do not parse to SDKManager.ReceiveMessageFromSDK and compares the error lines
 * they leave. BadTexts pairs a text with its expected lines, and the theory sends that text and
 * then a valid 10030 envelope to the same manager. The call recorder and the envelope helper come
 * from SDKReceiveTests, whose own tests xUnit also runs for this class.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>Texts that are no envelope: each is logged by number and length only, nothing throws, the next envelope works.</summary>
public class SDKBadInputTests : SDKReceiveTests
{
    const string Secret = "tok-SECRET-42";
    const string Format = "ConvertJsonToObject 格式错误 ";
    const string NoEnvelope = "Game ReceiveMessageFromSDK baseMessageObj == null, message=";

    /// <summary>
    /// The envelope itself parses, but its record is 1,048,576 x's followed by the 13-character
    /// secret, so {r} comes out as 1048589.
    /// </summary>
    static readonly string Huge = "{\"messageType\":10030,\"messageObj\":\"" + new string('x', 1 << 20) + Secret + "\"}";

    /// <summary>
    /// A broken envelope leaves a format line and a no-envelope line, the empty text only the
    /// second, and a sound envelope with a bad record only a format line. The number is still given
    /// when the text is cut off after it, but a quoted "10031" counts as unknown and shows as ?.
    /// </summary>
    public static TheoryData<string, string[]> BadTexts => new()
    {
        { "", new[] { NoEnvelope + "[messageType ?, {n} characters]" } },
        { "not json " + Secret, new[] { Format + "[messageType ?, {n} characters]", NoEnvelope + "[messageType ?, {n} characters]" } },
        { "{\"messageType\":10031,\"messageObj\":\"{\\\"vantorTokenId\\\":\\\"" + Secret, new[] { Format + "[messageType 10031, {n} characters]", NoEnvelope + "[messageType 10031, {n} characters]" } },
        { "{\"messageType\":\"10031\",\"messageObj\":\"{}\"}", new[] { Format + "[messageType ?, {n} characters]", NoEnvelope + "[messageType ?, {n} characters]" } },
        { "{\"messageType\":10031,\"messageObj\":{\"vantorTokenId\":\"" + Secret + "\"}}", new[] { Format + "[messageType 10031, {n} characters]", NoEnvelope + "[messageType 10031, {n} characters]" } },
        { Envelope(10031, "{\"vantorTokenId\":\"" + Secret + "\",\"errorCode\":\"zero\"}"), new[] { Format + "[messageType 10031, {r} characters]" } },
        { Envelope(10031, "{\"vantorTokenId\":\"" + Secret), new[] { Format + "[messageType 10031, {r} characters]" } },
        { Huge, new[] { Format + "[messageType 10030, {r} characters]" } },
    };

    // {n}: the length of the whole text; {r}: of the record inside a well-formed envelope
    static int RecordLength(string text)
    {
        // A messageObj that is an object makes GetString throw InvalidOperationException. The -1
        // never reaches a comparison, because the rows that end there have no {r}.
        try { return System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("messageObj").GetString()!.Length; }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException) { return -1; }
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_text_is_logged_without_its_content_and_the_next_envelope_works(string text, string[] errors)
    {
        var sdk = SDKManager.Instance!;

        sdk.ReceiveMessageFromSDK(text);
        Assert.Empty(Calls);
        sdk.ReceiveMessageFromSDK(Envelope(10030, "{\"code\":0,\"msg\":\"ok\"}"));

        // The whole list of error lines is compared, so an extra line fails the test as much as a
        // missing one.
        Assert.Equal(errors.Select(e => e.Replace("{n}", text.Length.ToString()).Replace("{r}", RecordLength(text).ToString())), Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.Equal(new[] { "VantorCNPayAck(0, 'ok')" }, Calls);
        Assert.DoesNotContain(Secret, AllLogText());
    }
}
