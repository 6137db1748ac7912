using Emberveil.Engine;
using Emberveil.Fuzzing;
using Xunit;

namespace Emberveil.Host.Tests.Network;

/// <summary>
/// A small seeded run of the receive path's fuzz target (the bench's `fuzz` command runs it a million times):
/// random reads, deliveries, kept, closed and twice-finished buffers never break the held count, the pause at
/// the bound or the order of the frames.
/// </summary>
public sealed class BackpressureFuzzTests : IDisposable
{
    const int Inputs = 2000;

    public BackpressureFuzzTests()
    {
        AppConfig.FromValues().Apply();
        Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        EngineLog.WriteToConsole = false;
    }

    public void Dispose() => Engine.Engine.Shutdown();

    [Fact]
    public void NoScheduleBreaksTheHeldCountThePauseOrTheOrder()
    {
        var random = new Random(20270103);
        foreach (var target in BackpressureFuzz.Targets)
            for (int i = 0; i < Inputs; i++)
                target.Check(target.NextInput(random, i));
    }
}
