using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Sdk;

public class SDKEnvelopeTests : HostTestBase
{
    [Theory]
    [InlineData("{\"messageType\":10030,\"messageObj\":\"{\\\"token\\\":\\\"s3cr3t-token\\\"}\"}", "messageType=10030")]
    [InlineData("not an envelope s3cr3t-token", "messageType=?")]
    public void A_received_envelope_is_noted_by_its_number_without_its_record(string envelope, string noted)
    {
        SDKManager.Instance!.ReceiveMessageFromSDK(envelope);

        Assert.Contains(Logged, l => l.Text.Contains("ReceiveMessageFromSDK " + noted));
        Assert.DoesNotContain("s3cr3t-token", AllLogText());
    }
}
