using System.Text.Json;
using Xunit;

namespace Emberveil.Host.Tests.Network.WebSocket;

public class NodeWsPeerTests : WebSocketTestBed
{
    [NodeWsFact]
    public void TheForeignClientFindsTheStandInSound()
    {
        var (exit, output) = NodeWsPeer.CheckStandIn(Url());
        Assert.True(exit == 0, output);
        Assert.Contains("ok", output);
    }

    [NodeWsFact]
    public void AgainstTheForeignServerMessagesKeepTheirOrderAndTextAndItsCloseEndsInOneCallback()
    {
        using var node = NodeWsPeer.EchoServer(out int port);
        Open($"ws://127.0.0.1:{port}/");
        StepUntilEvent("open");
        for (int i = 0; i < 1000; i++) Ws.SendCmd("第" + i + "条");
        // 1001 events are the open and 1000 echoes, so Skip(1) leaves the messages.
        StepUntil(() => Events().Count == 1001, 20);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "message:第" + i + "条"), Events().Skip(1));

        Ws.SendCmd("!close 4000");
        StepUntilEvent("close");
        node.WaitForLine(l => l == "close:4000", 5);
        Assert.Equal(new[] { "open", "close" }, Events().Where(e => !e.StartsWith("message:")));
    }

    [NodeWsFact]
    public void TheForeignServerGetsTheQuitCommandBeforeTheCloseFrame()
    {
        using var node = NodeWsPeer.EchoServer(out int port);
        Open($"ws://127.0.0.1:{port}/");
        StepUntilEvent("open");
        Ws.SetQuitGameCmd("quit-game");
        // No frame is run after this, so the destruction itself has to send the command and close.
        Emberveil.Engine.SceneObject.DestroyImmediate(Ws.SceneObject);

        node.WaitForLine(l => l.StartsWith("close:"), 5);
        var lines = node.Lines.Where(l => !l.StartsWith("listening")).ToList();
        // The server prints text as JSON, hence the serialized expectation.
        Assert.Equal(new[] { "text:" + JsonSerializer.Serialize("quit-game"), "close:1000" }, lines);
    }
}
