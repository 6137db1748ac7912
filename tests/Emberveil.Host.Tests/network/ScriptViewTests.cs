/*
 * Runs a message event through a real Lua module instead of the recorder the other network tests
 * use. The script copies what it reads into the global table got, and the test compares those
 * fields from C#. The event buffer holds index, time and length as four-byte integers, then the
 * mode byte and the body.
 */
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.Host.Tests.Network;

/// <summary>The message events as a real Lua "Network" module sees them.</summary>
public sealed class ScriptViewTests : NetworkTestBed
{
    [Fact]
    public async Task ScriptsReadTheMessageBufferAndItsBinarySafeString()
    {
        var client = Connect(Account, AccountIndex);
        var lua = LuaManager.Instance!.LuaState!;
        // The header takes 4 + 4 + 4 + 1 = 13 bytes, so the three body bytes are at Lua's
        // one-based places 14 to 16. SetPosition(8) skips index and time to reach the length.
        lua.DoString("""
            Network = {}
            function Network.OnConnected(b) end
            function Network.OnMessage(b)
              local s = b:ReadBuffer()
              got = { len = #s, high = string.byte(s, 14), zero = string.byte(s, 15), last = string.byte(s, 16),
                      index = b:ReadInt(), pos = b:GetPosition() }
              b:SetPosition(8)
              got.bodyLen = b:ReadInt()
              got.mode = b:ReadByte()
            end
            """, "network-test");
        // Cleared only after Connect, which reads the recorded OnConnected call.
        NetworkScriptCalls.Override = null; // the real road: the Lua manager's script state

        await Account.SendAsync(new Frame(6, [0xFF, 0x00, 0x41]));
        Assert.True(WaitReal(() => NetworkManager.PendingEventCount == 1));
        Emberveil.Engine.Engine.Step();

        Assert.Equal(16L, Convert.ToInt64(lua.GetGlobal("got.len")));
        Assert.Equal(0xFFL, Convert.ToInt64(lua.GetGlobal("got.high")));
        Assert.Equal(0L, Convert.ToInt64(lua.GetGlobal("got.zero")));
        Assert.Equal(0x41L, Convert.ToInt64(lua.GetGlobal("got.last")));
        Assert.Equal((long)AccountIndex, Convert.ToInt64(lua.GetGlobal("got.index")));
        // Reading the index right after ReadBuffer still starts at offset 0 and ends at 4.
        Assert.Equal(4L, Convert.ToInt64(lua.GetGlobal("got.pos")));
        Assert.Equal(3L, Convert.ToInt64(lua.GetGlobal("got.bodyLen")));
        Assert.Equal(6L, Convert.ToInt64(lua.GetGlobal("got.mode")));
        Assert.False(client.IsSocketInvalid());

        // the module has no OnReConnectGate: the event is skipped quietly
        NetworkManager.AddEvent(Protocal.ReConnectGate, null);
        Emberveil.Engine.Engine.Step();
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Level == Emberveil.Engine.LogLevel.Error);
    }
}
