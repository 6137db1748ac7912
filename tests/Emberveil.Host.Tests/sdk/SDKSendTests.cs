/*
 * Checks both directions of the plug-in message bridge with a bridge that keeps the sent text in a
 * list. The constructor installs this recorder before it starts SDKManager, so what
 * SendMessageToSDK hands over can be compared as whole strings. A conversion failure is seen from
 * the empty list together with the log lines. The last test goes the other way, from envelope text
 * to a typed record.
 */
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

/// <summary>Envelopes to the plug-in: how a record becomes the embedded text, and what is sent when it cannot.</summary>
public class SDKSendTests : HostTestBase
{
    sealed class SentBridge : SDKBase
    {
        public readonly List<string> Sent = new();
        public override void CallSDKFunc(string message) => Sent.Add(message);
    }

    /// <summary>
    /// An object that refers to itself gives the serialiser a cycle, the failure that the
    /// conversion test needs.
    /// </summary>
    sealed class Loop
    {
        public Loop? self;
    }

    readonly SentBridge _bridge = new();

    public SDKSendTests()
    {
        // Set before Startup, and returning the one _bridge, so that the list read by the tests is
        // the list the manager writes to.
        SDKManager.CreateBridge = () => _bridge;
        SDKManager.Instance!.Startup();
    }

    /// <summary>
    /// messageObj is itself a string of JSON, so its quotes are escaped once more: delay = 200
    /// becomes {"delay":200} and then {\"delay\":200} within the envelope. Null becomes the text
    /// null, a record without fields becomes {}, and unset strings are written as null, not left
    /// out.
    /// </summary>
    public static TheoryData<int, object?, string> Records => new()
    {
        { 2, "{\"a\":1}", "{\"messageType\":2,\"messageObj\":\"{\\\"a\\\":1}\"}" },
        { 1, null, "{\"messageType\":1,\"messageObj\":\"null\"}" },
        { 9, new Game2SDKAccountLoginMessage(), "{\"messageType\":9,\"messageObj\":\"{}\"}" },
        { 4, new Game2SDKRestartMessage { delay = 200 }, "{\"messageType\":4,\"messageObj\":\"{\\\"delay\\\":200}\"}" },
        { 105, new Game2SDKCNChannelRequestPayPurchases { roleName = "龙", payFee = 600, ServerId = "s1", roleLevel = 3 },
            "{\"messageType\":105,\"messageObj\":\"{\\\"roleName\\\":\\\"龙\\\",\\\"serverName\\\":null,\\\"orderId\\\":null,\\\"payFee\\\":600,\\\"goldNum\\\":0,"
            + "\\\"productName\\\":null,\\\"productId\\\":null,\\\"extendInfo\\\":null,\\\"ServerId\\\":\\\"s1\\\",\\\"roleId\\\":null,\\\"roleLevel\\\":3,\\\"roleMoney\\\":null}\"}" },
        { 3, new Game2SDKTestMapMessage { a = 1, b = new() { ["x"] = 2 } }, "{\"messageType\":3,\"messageObj\":\"{\\\"a\\\":1,\\\"b\\\":{\\\"x\\\":2}}\"}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_travels_as_escaped_json_in_field_order_and_a_ready_string_unchanged(int type, object? record, string expected)
    {
        SDKManager.Instance!.SendMessageToSDK(type, record);
        // Comparison with a one-element array also shows that the record was sent exactly once.
        Assert.Equal(new[] { expected }, _bridge.Sent);
    }

    [Fact]
    public void A_record_that_cannot_be_serialised_is_logged_and_nothing_is_sent()
    {
        var loop = new Loop();
        loop.self = loop;

        // Empty text is the sign of a failed conversion; SendMessageToSDK then adds its own
        // warning and stops before the bridge.
        Assert.Equal("", SDKManager.Instance!.ConvertObjectToJson(2, loop));
        SDKManager.Instance.SendMessageToSDK(2, loop);

        Assert.Empty(_bridge.Sent);
        Assert.Contains(Logged, l => l.Level == Engine.LogLevel.Error && l.Text.StartsWith("ConvertObjectToJson error ", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Level == Engine.LogLevel.Warning && l.Text == "SendMessageToSDK messageType ConvertObjectToJson Fail");
    }

    [Fact]
    public void A_received_envelope_reads_back_into_its_record_by_member_name()
    {
        var envelope = SDKManager.Instance!.ConvertJsonToObject<SDKBaseMessage>(SDKReceiveTests.Envelope(10031, "{\"uID\":\"u1\",\"errorCode\":2}"))!;
        var record = Assert.IsType<SDK2GameVantorSignInCNAckMessage>(envelope.GetReceiveMessageObj());
        // vantorTokenId is not in the JSON, so it stays null and causes no failure.
        Assert.Equal(("u1", 2, (string?)null), (record.uID, record.errorCode, record.vantorTokenId));
        Assert.Null(new SDKBaseMessage { messageType = 10001, messageObj = "{}" }.GetReceiveMessageObj());
    }
}
