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
        var bytes = new byte[5 + bodyLength];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), bodyLength);
        bytes[4] = (byte)seq;
        for (int i = 0; i < bodyLength; i++) bytes[5 + i] = (byte)(seq * 31 + i * 7 + (i >> 9));
        return bytes;
    }
}
