/*
 * Checks how SDKManager writes and reads envelopes, in which a record travels as a JSON string
 * inside the outer JSON. One test receives a text and looks at the log, the other calls the two
 * conversion methods directly.
 */
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

public class SDKEnvelopeTests : HostTestBase
{
    /// <summary>
    /// The second row has no readable number, so it is noted as a question mark; the secret must
    /// stay out of the log in both cases.
    /// </summary>
    [Theory]
    [InlineData("{\"messageType\":10030,\"messageObj\":\"{\\\"token\\\":\\\"s3cr3t-token\\\"}\"}", "messageType=10030")]
    [InlineData("not an envelope s3cr3t-token", "messageType=?")]
    public void A_received_envelope_is_noted_by_its_number_without_its_record(string envelope, string noted)
    {
        SDKManager.Instance!.ReceiveMessageFromSDK(envelope);

        Assert.Contains(Logged, l => l.Text.Contains("ReceiveMessageFromSDK " + noted));
        Assert.DoesNotContain("s3cr3t-token", AllLogText());
    }

    sealed class RestartRecord
    {
        public int delay;
        public string? reason = null;
    }

    [Fact]
    public void RecordsTravelAsEscapedJsonInsideTheEnvelopeAndReadBackByName()
    {
        var sdk = SDKManager.Instance!;
        // A null field is written out as null and not left out.
        Assert.Equal("{\"messageType\":4,\"messageObj\":\"{\\\"delay\\\":200,\\\"reason\\\":null}\"}",
            sdk.ConvertObjectToJson(4, new RestartRecord { delay = 200 }));
        Assert.Equal("{\"messageType\":1,\"messageObj\":\"null\"}", sdk.ConvertObjectToJson(1, null));
        // A string is taken as finished JSON and is not quoted a second time, so "{}" arrives as
        // an empty record.
        Assert.Equal("{\"messageType\":2,\"messageObj\":\"{}\"}", sdk.ConvertObjectToJson(2, "{}"));

        var read = sdk.ConvertJsonToObject<RestartRecord>("{\"reason\":\"update\"}")!;
        // A field missing from the JSON keeps its default value.
        Assert.Equal(0, read.delay);
        Assert.Equal("update", read.reason);
        // Unreadable text gives null instead of an exception, so callers have to check for it.
        Assert.Null(sdk.ConvertJsonToObject<RestartRecord>("not json"));
    }
}
