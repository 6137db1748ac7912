namespace Emberveil.Content.Tests.DevServices;

/// <summary>Bounded polling for something another thread does.</summary>
static class Wait
{
    // the bound only ends a failing test; generous, as other test assemblies may load the machine meanwhile
    public static bool Until(Func<bool> condition, int maxMilliseconds = 30000)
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
