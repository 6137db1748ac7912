namespace Emberveil.Content.Tests.DevServices;

/// <summary>Bounded polling for something another thread does.</summary>
static class Wait
{
    public static bool Until(Func<bool> condition, int maxMilliseconds = 10000)
    {
        var end = Environment.TickCount64 + maxMilliseconds;
        while (Environment.TickCount64 < end)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }
}
