/*
 * Polls a condition on the calling thread, stepping a running engine and sleeping a millisecond
 * between checks, until it holds or time runs out. Finish applies this to a request and fails the
 * test on a timeout.
 */
using Xunit;

namespace Emberveil.Engine.Tests.Web;

/// <summary>Runs engine frames while background transfers progress; bounded in frames and real time.</summary>
internal static class Pump
{
    public static bool Until(Func<bool> condition, double maxSeconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        // The condition is checked before the deadline, so one that already holds succeeds without
        // running a frame.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            if (Engine.IsRunning) Engine.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public static WebRequest Finish(WebRequest request)
    {
        Assert.True(Until(() => request.IsDone), "request did not finish: " + request);
        return request;
    }
}
