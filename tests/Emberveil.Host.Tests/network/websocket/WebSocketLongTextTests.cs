using Xunit;

namespace Emberveil.Host.Tests.Network.WebSocket;

/// <summary>
/// Short texts are encoded into one buffer the connection keeps and long ones into a borrowed buffer of their
/// size: mixed in one burst, with characters of several bytes, each reaches the server and comes back intact.
/// </summary>
public sealed class WebSocketLongTextTests : WebSocketTestBed
{
    public WebSocketLongTextTests() : base(("WebSocketMaxMessageBytes", "200000")) { }

    [Fact]
    public void LongAndShortTextsMixedInOneBurstComeBackWholeAndInOrder()
    {
        Open(Url());
        StepUntilEvent("open");
        string[] texts =
        [
            new string('余', 2000) + "a",
            "b",
            new string('x', 1024),
            new string('y', 5000) + "é",
            "终",
            new string('烬', 20_000),
            "c" + new string('z', 1023),
        ];
        foreach (var text in texts) Ws.SendCmd(text);
        StepUntil(() => Events().Count == texts.Length + 1, 20);

        Assert.Equal(texts.Select(t => "text:" + t), Transcript.Where(t => t.StartsWith("text:")));
        Assert.Equal(texts.Select(t => "message:" + t), Events().Skip(1));
    }
}
