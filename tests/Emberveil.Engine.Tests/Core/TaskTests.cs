/*
 * Checks how tasks, which are iterator routines started on a component, wait, resume, stop and
 * fail as the engine moves through frames. Each test gets a newly booted engine and one host
 * component that owns its tasks, with a manual clock that advances a thirtieth of a second per
 * frame. StartTask runs a routine at once up to its first yield and later parts run as frames
 * pass, so frame numbers and counts can be predicted exactly.
 */
using System.Collections;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Core;

public class TaskTests
{
    sealed class Host : Component { }

    readonly Host _host;

    public TaskTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));
        _host = new SceneObject("host").AddComponent<Host>();
    }

    [Fact]
    public void WaitForSecondsResumesOnTheExactFrame()
    {
        int resumedFrame = -1;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(1f);
            resumedFrame = GameClock.FrameCount;
        }
        Engine.Step(); // frame 1, t = 0
        _host.StartTask(Routine());
        Engine.Run(maxFrames: 40);
        // started at t = 0 (frame 1); t = 1 s is frame 31 at 30 frames per second
        Assert.Equal(31, resumedFrame);
    }

    [Fact]
    public void EndOfFrameResumesInTheSameFrameAfterTheGuiPass()
    {
        var order = new List<string>();
        IEnumerator Routine()
        {
            order.Add("begin " + GameClock.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            order.Add("end " + GameClock.FrameCount);
            yield return null;
            order.Add("next " + GameClock.FrameCount);
        }
        Engine.Step();
        // Frame 1 is over but the counter still reads 1, so this call logs "begin 1". The next
        // Step completes the wait at the end of frame 2, and yield return null then moves on to
        // frame 3.
        _host.StartTask(Routine());
        Engine.Step();
        Engine.Step();
        Assert.Equal(new[] { "begin 1", "end 2", "next 3" }, order);
    }

    [Fact]
    public void WaitsForConditionsOtherTasksAndNestedRoutines()
    {
        bool gate = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitUntil(() => gate); log.Add("inner"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); }
        var first = _host.StartTask(Outer());
        IEnumerator Waiter() { yield return first; log.Add("waiter"); }
        _host.StartTask(Waiter());
        Engine.Run(maxFrames: 3);
        Assert.Empty(log);
        // Opening the gate releases a chain: Inner ends, which lets Outer continue, and the end of
        // Outer's task lets Waiter continue.
        gate = true;
        Engine.Run(maxFrames: 2);
        Assert.Equal(new[] { "inner", "outer", "waiter" }, log);
    }

    [Fact]
    public void StopEndsATaskAndDestroyingTheOwnerEndsItsTasks()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var task = _host.StartTask(Forever());
        Engine.Run(maxFrames: 2);
        task.Stop();
        int stoppedAt = ticks;
        Engine.Run(maxFrames: 2);
        Assert.Equal(stoppedAt, ticks);

        _host.StartTask(Forever());
        // The task belongs to _host, so destroying its scene object must end it without a call to
        // Stop.
        SceneObject.DestroyImmediate(_host.SceneObject);
        int afterDestroy = ticks;
        Engine.Run(maxFrames: 2);
        Assert.Equal(afterDestroy, ticks);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatTask()
    {
        int healthy = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task fault"); }
        // healthy becomes 1 inside StartTask and rises once per frame, so it reaches 5 in the
        // fourth frame, well after Bad has thrown.
        IEnumerator Good() { for (int i = 0; i < 5; i++) { healthy++; yield return null; } }
        EngineLog.WriteToConsole = false;
        try
        {
            var bad = _host.StartTask(Bad());
            _host.StartTask(Good());
            Engine.Run(maxFrames: 6);
            Assert.True(bad.IsDone);
            Assert.IsType<InvalidOperationException>(bad.Failure);
            Assert.Equal(5, healthy);
        }
        finally { EngineLog.WriteToConsole = true; }
    }

    [Fact]
    public void MainThreadQueueDeliversWorkerPostsInOrder()
    {
        var seen = new List<int>();
        // A for loop has a single i shared by its lambdas, so each action needs its own copy k;
        // otherwise actions run after the loop would add 100.
        var t = new Thread(() => { for (int i = 0; i < 100; i++) { int k = i; MainThreadQueue.Post(() => seen.Add(k)); } });
        t.Start();
        t.Join();
        Engine.Step();
        Assert.Equal(Enumerable.Range(0, 100), seen);
    }
}
