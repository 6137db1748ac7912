/*
 * Maps the number of a queued connection event to a script function name and calls it through
 * NetworkScriptCalls, passing the event's buffer where the function takes one. The received frames
 * that EmitMessage queues under Protocal.Message belong to the "OnMessage" case.
 */
namespace Emberveil.Host;

/// <summary>Turns one queued connection event into the call of its "Network" script function.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        // A null body or one of another type is skipped without a call.
        if (message.Body is not KeyValuePair<int, ByteBuffer?> pair) return;
        var buffer = pair.Value;
        switch (pair.Key)
        {
            case Protocal.Connected: NetworkScriptCalls.Call("OnConnected", buffer); break;
            case Protocal.Exception: NetworkScriptCalls.Call("OnException", buffer); break;
            case Protocal.Disconnect: NetworkScriptCalls.Call("OnDisconnect", buffer); break;
            case Protocal.Message: NetworkScriptCalls.Call("OnMessage", buffer); break;
            case Protocal.ConnectFail: NetworkScriptCalls.Call("OnConnectFail", buffer); break;
            // This and the next three events are bare signals, so their buffer is not passed on.
            case Protocal.BackToLoginScene: NetworkScriptCalls.Call("OnBackToLoginScene"); break;
            case Protocal.ReConnectGate: NetworkScriptCalls.Call("OnReConnectGate"); break;
            case Protocal.ConnectAccountFailed: NetworkScriptCalls.Call("OnConnectAccountFailed"); break;
            case Protocal.ConnectGateFailed: NetworkScriptCalls.Call("OnConnectGateFailed"); break;
            // An unlisted number still reaches the scripts, but only its buffer is passed, not the
            // number.
            default: NetworkScriptCalls.Call("OnSocket", buffer); break;
        }
    }
}
