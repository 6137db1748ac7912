using Emberveil.Engine;
using Emberveil.Lua;

namespace Emberveil.Host;

/// <summary>
/// Runs functions after a number of seconds or every number of seconds, on the game clock, checked once per
/// frame. A timer fires at most once per frame; a failing function is logged and its timer goes on.
/// </summary>
public sealed class TimerManager : HostSingleton<TimerManager>
{
    const double Epsilon = 1e-9;

    sealed class Timer
    {
        public int Id;
        public double Due;
        public double Interval;
        public bool Repeat;
        public bool Cancelled;
        public LuaCallback? Script;
        public Action? Host;
    }

    readonly List<Timer> _timers = new();
    int _nextId;

    /// <summary>Timers waiting to fire.</summary>
    public int Count => _timers.Count(t => !t.Cancelled);

    /// <summary>Runs <paramref name="func"/> once, <paramref name="seconds"/> from now; answers the timer id.</summary>
    public int RunAfter(float seconds, LuaCallback? func) => func == null ? 0 : Add(seconds, seconds, false, func, null);

    /// <summary>Runs <paramref name="func"/> every <paramref name="seconds"/>, first after one period; answers the timer id.</summary>
    public int RunEvery(float seconds, LuaCallback? func) => func == null ? 0 : Add(seconds, seconds, true, func, null);

    /// <summary>The host form: once after <paramref name="seconds"/>, or every <paramref name="seconds"/> when repeating.</summary>
    public int Schedule(double seconds, bool repeat, Action? action) => action == null ? 0 : Add(seconds, seconds, repeat, null, action);

    /// <summary>Stops a timer; true when it was waiting.</summary>
    public bool Cancel(int id)
    {
        var timer = _timers.FirstOrDefault(t => t.Id == id && !t.Cancelled);
        if (timer == null) return false;
        Drop(timer);
        return true;
    }

    public void CancelAll()
    {
        foreach (var t in _timers) Drop(t);
        _timers.Clear();
    }

    int Add(double delay, double interval, bool repeat, LuaCallback? script, Action? host)
    {
        var timer = new Timer
        {
            Id = ++_nextId,
            Due = GameClock.TimeExact + Math.Max(0, delay),
            Interval = Math.Max(0, interval),
            Repeat = repeat,
            Script = script,
            Host = host,
        };
        _timers.Add(timer);
        return timer.Id;
    }

    static readonly TraceName TimersTrace = new("timers", "timers");

    protected override void OnFrame()
    {
        long began = FrameProfiler.Begin();
        FireDue();
        FrameProfiler.End(TimersTrace, began);
    }

    void FireDue()
    {
        double now = GameClock.TimeExact;
        int count = _timers.Count; // timers added while firing wait for the next frame
        for (int i = 0; i < count && i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Cancelled || t.Due > now + Epsilon) continue;
            if (t.Repeat)
            {
                t.Due += t.Interval;
                // after a long frame, keep the rhythm but do not fire a burst
                if (t.Due <= now + Epsilon) t.Due = now + t.Interval;
            }
            else
            {
                t.Cancelled = true;
            }
            Fire(t);
            if (!t.Repeat) Drop(t);
        }
        _timers.RemoveAll(t => t.Cancelled);
    }

    static void Fire(Timer t)
    {
        if (t.Script != null)
        {
            if (!t.Script.IsValid) { t.Cancelled = true; return; }
            t.Script.Invoke();
            return;
        }
        try { t.Host?.Invoke(); }
        catch (Exception e) { DebugEx.LogException(e); }
    }

    static void Drop(Timer t)
    {
        t.Cancelled = true;
        t.Script?.Dispose();
        t.Script = null;
        t.Host = null;
    }

    public override void Dispose() => CancelAll();
}
