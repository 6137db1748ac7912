/*
 * Runs Lua snippets that pile up ByteBuffer objects in a global table on a headless engine with a
 * low script memory limit. The limit is applied before Boot, and the Lua state is fetched after
 * it. Script failures reach the test through ErrorReported, which fills a list, so the assertions
 * read that list instead of catching exceptions.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Network;

/// <summary>
/// Buffers the player's scripts hold count against the script memory limit: a pile past it ends the script's
/// call with a Lua error, and the player goes on with its frames and later calls.
/// </summary>
public sealed class ScriptHeldBufferTests : IDisposable
{
    const int LimitMiB = 64;
    readonly Lua.LuaScriptState _lua;
    readonly List<string> _errors = new();

    public ScriptHeldBufferTests()
    {
        AppConfig.FromValues(("ScriptMemoryLimitMiB", LimitMiB.ToString())).Apply();
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        EngineLog.WriteToConsole = false;
        _lua = LuaManager.Instance!.LuaState!;
        _lua.ErrorReported += _errors.Add;
        _lua.DoString("chunk = string.rep('x', 1024 * 1024)", "chunk");
    }

    public void Dispose()
    {
        Engine.Engine.Shutdown();
        // Puts the default configuration back, so the low limit does not reach tests that run
        // later in the process.
        AppConfig.FromValues().Apply();
    }

    /// <summary>
    /// Each script asks for 3000 chunks of 1 MiB, about 47 times the limit, so none can finish its
    /// loop.
    /// </summary>
    public static TheoryData<string, string> Piles => new()
    {
        { "many buffers", "for i = 1, 3000 do local b = ByteBuffer.New() b:WriteBytes(chunk) pile[i] = b end" },
        { "one growing buffer", "local b = ByteBuffer.New() pile[1] = b for i = 1, 3000 do b:WriteBuffer(chunk) end" },
        { "buffers made from a string", "for i = 1, 3000 do pile[i] = ByteBuffer.New(chunk) end" },
    };

    [Theory]
    [MemberData(nameof(Piles))]
    public void AHostBufferPilePastTheLimitEndsInALuaErrorAndThePlayerGoesOn(string pile, string script)
    {
        _lua.DoString("pile = {}", "pile");
        _lua.DoString(script, "pile");

        Assert.Contains("the script memory limit of " + LimitMiB + " MiB was reached", Assert.Single(_errors));
        // The count may end slightly over the limit, up to 66 MiB here.
        Assert.InRange(_lua.HostMemory.Bytes, 0, (LimitMiB + 2) * 1024L * 1024);
        _errors.Clear();
        Engine.Engine.Step();
        // The global table keeps the buffers reachable; only after it is dropped can the full
        // collection bring the count to zero.
        _lua.DoString("pile = nil", "let go");
        _lua.FullCollect();
        Assert.Equal(0, _lua.HostMemory.Bytes);
        // A failed Lua assert would also land in the error list, which was cleared above, so an
        // empty list proves this call worked.
        _lua.DoString("local b = ByteBuffer.New() b:WriteBytes(chunk) assert(b:GetLength() == #chunk)", pile);
        Assert.Empty(_errors);
    }
}
