using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Network.WebSocket;

public class WebSocketManagerTests : WebSocketTestBed
{
    /// <summary>
    /// The one-second time-out keeps the silent-peer test short, and the 1000-byte cap is the edge
    /// that the !size commands probe.
    /// </summary>
    public WebSocketManagerTests() : base(("WebSocketConnectTimeout", "1"), ("WebSocketMaxMessageBytes", "1000")) { }

    void OpenAndWait()
    {
        Open(Url());
        StepUntilEvent("open");
    }

    [Fact]
    public void AnEchoReachesTheCallbackOnlyInTheNextFrameWithChineseTextIntact()
    {
        OpenAndWait();
        Ws.SendCmd("你好, world");
        // The transcript proves that the peer has the text, without running a frame that could
        // deliver the echo.
        WaitFor(() => Transcript.Contains("text:你好, world"));
        Thread.Sleep(200); // the echo is back on this machine by now, but no frame has run
        Assert.DoesNotContain("message:你好, world", Events());

        StepUntilEvent("message:你好, world");
        Assert.Equal(new[] { "open", "message:你好, world" }, Events());
    }

    [Fact]
    public void SendCmdBeforeConnectOrAfterCloseSendsNothingAndCloseForgetsTheCallbacks()
    {
        Ws.SetUrl(Url());
        SetCallbacks();
        // No client has been created yet; the next send comes after init but before Connect.
        // Neither may throw or be kept for later.
        Ws.SendCmd("early");
        Ws.init();
        Ws.SendCmd("before connect");
        Ws.Connect();
        StepUntilEvent("open");
        Ws.Close();
        Ws.SendCmd("after close");
        WaitFor(() => Transcript.Contains("gone"));
        for (int i = 0; i < 5; i++) Engine.Engine.Step();

        Assert.Equal(new[] { "open", "close:1000", "gone" }, Transcript);
        // The peer saw a close with 1000, yet the scripts get no close event, because Close
        // dropped their callbacks.
        Assert.Equal(new[] { "open" }, Events());
    }

    [Fact]
    public void AThousandCommandsInOneFrameArriveAsAThousandMessagesInOrder()
    {
        OpenAndWait();
        for (int i = 0; i < 1000; i++) Ws.SendCmd("m" + i);
        // One open and 1000 messages make 1001 events.
        StepUntil(() => Events().Count == 1001, 20);

        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "text:m" + i), Transcript.Where(t => t.StartsWith("text:")));
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "message:m" + i), Events().Skip(1));
    }

    [Fact]
    public void FragmentsArriveAsOneMessage()
    {
        OpenAndWait();
        Ws.SendCmd("!fragment 4 余烬之幕 in four pieces");
        StepUntilEvent("message:余烬之幕 in four pieces");
        // Open plus a single message: the four pieces cause no callbacks of their own.
        Assert.Equal(2, Events().Count);
    }

    [Fact]
    public void ARefusedHandshakeReportsTheStatusThenOneClose()
    {
        Open(Url("?refuse=403&reason=Forbidden"));
        StepUntilEvent("close");
        // The extra frames would bring out a second close or a late error.
        for (int i = 0; i < 5; i++) Engine.Engine.Step();
        Assert.Equal(new[] { "error:Status Code from Server: 403 and Message: Forbidden", "close" }, Events());
    }

    [Fact]
    public void ARefusedPortAndASilentPeerGiveAnEmptyErrorThenOneClose()
    {
        // A port that was just free has no listener, so the connection is refused.
        int closed = DevServices.LoopbackPort.Free();
        Open($"ws://127.0.0.1:{closed}/");
        StepUntilEvent("close");
        Assert.Equal(new[] { "error:", "close" }, Events());

        // Both attempts share one Lua state, so the list is emptied to keep the first close from
        // satisfying the second wait.
        Lua.DoString("events = {}", "reset");
        Open(Url("?silent"));
        StepUntilEvent("close", 5); // the connect time-out is one second
        for (int i = 0; i < 5; i++) Engine.Engine.Step();
        Assert.Equal(new[] { "error:", "close" }, Events());
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1/")]
    public void AMalformedAddressIsLoggedAndReportedAsAFailedAttempt(string url)
    {
        Open(url);
        // Even an address that cannot be tried reports through the callbacks, so scripts handle it
        // like any failed connection.
        StepUntilEvent("close");
        Assert.Equal(new[] { "error:", "close" }, Events());
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains(url));
    }

    [Theory]
    [InlineData("utf8")]
    [InlineData("rsv")]
    [InlineData("opcode")]
    [InlineData("masked")]
    [InlineData("longcontrol")]
    public void ABadFrameEndsTheConnectionDeliveringNothingOfIt(string kind)
    {
        OpenAndWait();
        Ws.SendCmd("!bad " + kind);
        StepUntilEvent("close");
        for (int i = 0; i < 5; i++) Engine.Engine.Step();
        Assert.Equal(new[] { "open", "error:", "close" }, Events());
    }

    [Fact]
    public void ABinaryMessageIsDroppedWithAWarningAndTheConnectionStays()
    {
        OpenAndWait();
        Ws.SendCmd("!binary 10");
        // Its echo shows that the connection outlived the binary message, and that nothing was
        // delivered in between.
        Ws.SendCmd("after");
        StepUntilEvent("message:after");
        Assert.Equal(new[] { "open", "message:after" }, Events());
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("binary"));
    }

    [Fact]
    public void AMessageOverTheCapClosesWith1009()
    {
        OpenAndWait();
        // Exactly 1000 bytes still pass; 1001 is the first size refused.
        Ws.SendCmd("!size 1000");
        StepUntilEvent("message:" + DevServices.WebSocketStandInPeer.Pattern(1000));
        Ws.SendCmd("!size 1001");
        StepUntilEvent("close");
        WaitFor(() => Transcript.Contains("gone"));
        Assert.Contains("close:1009", Transcript);
        // Open, the 1000-byte message and close: going over the cap adds no error event.
        Assert.Equal(3, Events().Count);
    }

    [Fact]
    public void ReConnectKeepsAnOpenClientAndReplacesALostOne()
    {
        OpenAndWait();
        Ws.ReConnect();
        for (int i = 0; i < 10; i++) Engine.Engine.Step();
        // Still one accepted connection after ten frames, so ReConnect left the open client alone.
        Assert.Equal(1, StandIn.Accepted);

        Ws.SendCmd("!drop");
        StepUntilEvent("close");
        Ws.ReConnect();
        StepUntil(() => Events().Count(e => e == "open") == 2);
        Assert.Equal(2, StandIn.Accepted);
        Assert.True(Ws.IsOpen);
    }

    [Fact]
    public void InitTwiceLeavesOneConnectionAndTheReplacedClientIsNeverHeard()
    {
        Open(Url());
        StepUntilEvent("open");
        Ws.init();
        Ws.Connect();
        // Waiting for a single peer makes sure the first connection has ended, so a close event
        // from it would have had its chance to appear.
        StepUntil(() => Events().Count(e => e == "open") == 2 && StandIn.Peers.Count == 1);
        for (int i = 0; i < 10; i++) Engine.Engine.Step();
        Assert.Equal(new[] { "open", "open" }, Events()); // no close of the first client
        Assert.Equal(2, StandIn.Accepted);
    }

    [Fact]
    public void CloseWhileConnectingEndsTheAttempt()
    {
        Open(Url("?silent"));
        // The peer has accepted the socket but does not answer the handshake, so Close meets an
        // attempt in progress.
        WaitFor(() => StandIn.Peers.Count == 1);
        Ws.Close();
        WaitFor(() => StandIn.Peers.Count == 0, 5);
        for (int i = 0; i < 10; i++) Engine.Engine.Step();
        Assert.Empty(Events());
    }

    [Fact]
    public void DestroyedWithAQuitCommandThePeerGetsItBeforeTheCloseFrame()
    {
        OpenAndWait();
        Ws.SetQuitGameCmd("quit-game");
        // Destruction works without a further frame, so the transcript is awaited in real time.
        SceneObject.DestroyImmediate(Ws.SceneObject);
        WaitFor(() => Transcript.Contains("gone"));
        Assert.Equal(new[] { "open", "text:quit-game", "close:1000", "gone" }, Transcript);
    }

    [Fact]
    public void AtPlayerQuitThePeerGetsTheQuitCommandBeforeTheCloseFrame()
    {
        OpenAndWait();
        Ws.SetQuitGameCmd("quit-game");
        Engine.Engine.Quit();
        Engine.Engine.Step();
        // There is no wait here: the command and the close must have reached the peer when Step
        // returns. Take(3) leaves out "gone", which may or may not be there yet.
        Assert.Equal(new[] { "open", "text:quit-game", "close:1000" }, Transcript.Take(3));
    }

    /// <summary>
    /// UrlDecode reads a bare + as a space, so a literal + has to be escaped to survive the round
    /// trip.
    /// </summary>
    [Theory]
    [InlineData("余烬 之幕")]
    [InlineData("a b&c=d+e")]
    [InlineData("")]
    public void UrlEncodeDecodesBackToItsInput(string text) =>
        Assert.Equal(text, System.Net.WebUtility.UrlDecode(WebSocketManager.UrlEncode(text)));
}
