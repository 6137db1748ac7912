using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Bench;

/// <summary>Shared set-up of the network benchmarks: a headless engine with the network manager, quiet logs.</summary>
static class NetworkBenchSupport
{
    public static NetworkManager Boot()
    {
        EngineLog.WriteToConsole = false;
        Emberveil.Engine.Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        AppConst.Init();
        return NetworkManager.Instance!;
    }

    /// <summary>The deterministic frame number <paramref name="seq"/> of a run: mode and body follow from it.</summary>
    public static byte[] FrameBytes(int seq, int bodyLength)
    {
        var body = new byte[bodyLength];
        for (int i = 0; i < bodyLength; i++) body[i] = (byte)(seq * 31 + i * 7 + (i >> 9));
        return new Frame((byte)seq, body).Encode();
    }
}
