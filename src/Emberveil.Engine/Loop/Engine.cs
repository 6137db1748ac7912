namespace Emberveil.Engine;

/// <summary>
/// The frame loop: input, fixed steps, per-frame, tasks, late-frame, render, GUI, end of frame, destruction.
/// One engine per process; tests boot it afresh with the headless backend and a manual clock.
/// </summary>
public static class Engine
{
    static double _lastNow;
    static double _fixedTime;
    static bool? _pendingFocus;
    static bool _quitDispatched;

    public static IClock? Clock { get; private set; }
    public static IDisplayBackend Backend { get; private set; } = new HeadlessBackend();
    public static bool IsRunning { get; private set; }
    public static bool QuitRequested { get; private set; }
    public static bool HasFocus { get; private set; } = true;

    /// <summary>Raised at the start of every frame, before input reaches components (engine services hook in here).</summary>
    public static event Action? FrameStarting;

    /// <summary>Raised after the frame's destruction pass.</summary>
    public static event Action? FrameEnded;

    /// <summary>Raised once when the engine is booted again or shut down, so services drop their state.</summary>
    public static event Action? Resetting;

    /// <summary>Starts a fresh engine: every scene object, task and queued call of an earlier run is dropped.</summary>
    public static void Boot(IDisplayBackend backend, IClock clock)
    {
        Resetting?.Invoke();
        SceneGraph.Reset();
        TaskScheduler.Reset();
        MainThreadQueue.Clear();
        SceneManager.Reset();
        GameClock.Reset();
        Backend = backend;
        Clock = clock;
        _lastNow = clock.Now;
        _fixedTime = 0;
        _pendingFocus = null;
        _quitDispatched = false;
        QuitRequested = false;
        HasFocus = true;
        IsRunning = true;
    }

    /// <summary>Asks the loop to end after the current frame; components get the quit notification once.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Reports a focus change; components hear it at the start of the next frame.</summary>
    public static void SetFocus(bool focused) => _pendingFocus = focused;

    /// <summary>Runs one frame and waits for the clock to allow the next.</summary>
    public static void Step()
    {
        var clock = Clock ?? throw new InvalidOperationException("the engine is not booted");
        double now = clock.Now;
        GameClock.DeltaTime = (float)(now - _lastNow);
        GameClock.TimeExact = now;
        _lastNow = now;
        GameClock.FrameCount++;

        // each phase is a span of the frame profile while one records (FrameProfiler: free otherwise)
        long frame = FrameProfiler.Begin(), phase = FrameProfiler.Nest(frame);
        Backend.BeginFrame();
        FrameStarting?.Invoke();
        MainThreadQueue.Drain();
        if (Backend.CloseRequested) QuitRequested = true;
        if (_pendingFocus is bool focus && focus != HasFocus)
        {
            HasFocus = focus;
            SceneGraph.Dispatch(c => c.OnFocusChanged(focus), startedOnly: false);
        }
        _pendingFocus = null;
        phase = FrameProfiler.Next(FramePhases.Input, phase);

        SceneGraph.StartPending();
        phase = FrameProfiler.Next(FramePhases.Start, phase);
        double step = GameClock.FixedDeltaTime;
        while (step > 0 && _fixedTime + step <= now + 1e-9)
        {
            _fixedTime += step;
            SceneGraph.Dispatch(c => c.OnFixedStep(), SceneGraph.Handlers.FixedStep);
            phase = FrameProfiler.Next(FramePhases.FixedStep, phase);
        }
        SceneGraph.FrameAll();
        phase = FrameProfiler.Next(FramePhases.Update, phase);
        TaskScheduler.StepFrame();
        phase = FrameProfiler.Next(FramePhases.Tasks, phase);
        SceneGraph.LateFrameAll();
        phase = FrameProfiler.Next(FramePhases.LateUpdate, phase);
        Backend.Render(() => SceneGraph.Dispatch(c => c.OnGui(), SceneGraph.Handlers.Gui));
        phase = FrameProfiler.Next(FramePhases.Render, phase);
        TaskScheduler.StepEndOfFrame();
        phase = FrameProfiler.Next(FramePhases.EndOfFrame, phase);
        SceneGraph.ProcessDestroyQueue();
        FrameEnded?.Invoke();
        FrameProfiler.End(FramePhases.Destroy, phase);
        FrameProfiler.End(FramePhases.Frame, frame, GameClock.FrameCount);

        if (QuitRequested && !_quitDispatched)
        {
            _quitDispatched = true;
            SceneGraph.Dispatch(c => c.OnQuit(), startedOnly: false);
            IsRunning = false;
        }
        clock.WaitForNextFrame(GameClock.TargetFrameRate);
    }

    /// <summary>Runs frames until quit, the frame limit or the condition; returns the frames run.</summary>
    public static int Run(int maxFrames = int.MaxValue, Func<bool>? until = null)
    {
        int frames = 0;
        while (IsRunning && frames < maxFrames && !(until?.Invoke() ?? false))
        {
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Runs frames until the condition holds; false when the frame limit came first.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds or the real-time limit passes, pausing a moment between frames,
    /// for waits on work that other threads finish (file reads, sockets) whatever the frame count it takes.
    /// False when the limit came first.
    /// </summary>
    public static bool StepUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        long end = Environment.TickCount64 + (long)realTimeLimit.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 >= end) return false;
            Step();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Closes the backend and drops every object.</summary>
    public static void Shutdown()
    {
        Resetting?.Invoke();
        IsRunning = false;
        SceneGraph.Reset();
        TaskScheduler.Reset();
        try { Backend.Dispose(); } catch (Exception e) { EngineLog.Warning("display close failed: " + e.Message); }
        Backend = new HeadlessBackend();
    }
}
