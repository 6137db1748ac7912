/*
 * Checks one-shot and repeating timers, set from Lua or from C#, against the game clock. The
 * constructor starts the runtime and then TimerManager; tests advance time only by stepping frames
 * through RunSeconds, so the expected counts are exact.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Scripting;

public class TimerManagerTests : HostTestBase
{
    readonly Lua.LuaScriptState _lua;

    public TimerManagerTests()
    {
        _lua = LuaManager.Instance!.LuaState!;
        TimerManager.Instance!.Startup();
    }

    /// <summary>
    /// Steps 30 frames per second. The first frame is at time 0, so after n frames the clock has
    /// reached (n - 1) / 30 s.
    /// </summary>
    void RunSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds * 30);
        for (int i = 0; i < frames; i++) Engine.Engine.Step();
    }

    [Fact]
    public void RunAfterFiresOnceWhenTheGameClockReachesTheDelay()
    {
        _lua.DoString("fired = 0 firedAt = -1 TimerManager.Instance:RunAfter(1, function() fired = fired + 1 firedAt = GameClock.TimeExact end)", "t");
        // Thirty frames end at 29/30 s, just short of the delay, so nothing has fired yet.
        RunSeconds(1.0);
        Assert.Equal(0L, _lua.GetGlobal("fired"));
        RunSeconds(2.0);
        Assert.Equal(1L, _lua.GetGlobal("fired"));
        Assert.Equal(1.0, (double)_lua.GetGlobal("firedAt")!, 6);
        Assert.Equal(0, TimerManager.Instance!.Count);
    }

    [Fact]
    public void RunEveryKeepsItsPeriodUntilCancelled()
    {
        _lua.DoString("ticks = 0 id = TimerManager.Instance:RunEvery(0.5, function() ticks = ticks + 1 end)", "t");
        // This is 93 frames, the last at about 3.07 s, so the ticks at 0.5, 1.0 and so on up to
        // 3.0 make 6.
        RunSeconds(3.1);
        Assert.Equal(6L, _lua.GetGlobal("ticks"));
        _lua.DoString("cancelled = TimerManager.Instance:Cancel(id)", "t");
        RunSeconds(2);
        Assert.Equal(6L, _lua.GetGlobal("ticks"));
        Assert.Equal(true, _lua.GetGlobal("cancelled"));
    }

    [Fact]
    public void CancelBeforeTheDelayMeansNoCall()
    {
        _lua.DoString("fired = false local id = TimerManager.Instance:RunAfter(0.2, function() fired = true end) TimerManager.Instance:Cancel(id)", "t");
        RunSeconds(1);
        Assert.Equal(false, _lua.GetGlobal("fired"));
    }

    [Fact]
    public void FailingRepeatingTimerIsLoggedAndKeepsRunning()
    {
        _lua.DoString("runs = 0 TimerManager.Instance:RunEvery(0.1, function() runs = runs + 1 error('tick failed') end)", "Logic/Tick.lua");
        // 31.5 rounds to 32 frames, the last at about 1.03 s, which leaves room for ten ticks.
        // Each one raises an error after counting, so 10 shows that a failure does not stop the
        // timer.
        RunSeconds(1.05);
        Assert.Equal(10L, _lua.GetGlobal("runs"));
        Assert.Contains("Logic/Tick.lua:1: tick failed", AllLogText());
    }

    [Fact]
    public void HostTimersRunOnTheSameClock()
    {
        int calls = 0;
        int id = TimerManager.Instance!.Schedule(0.25, true, () => calls++);
        RunSeconds(1.0);
        Assert.Equal(3, calls); // 0.25, 0.5, 0.75; 1.0 is the next frame's time
        Assert.True(TimerManager.Instance.Cancel(id));
        // The id is spent after the first cancel, so the second answers false.
        Assert.False(TimerManager.Instance.Cancel(id));
    }
}
