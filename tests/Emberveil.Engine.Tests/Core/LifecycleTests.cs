/*
 * Checks when components receive their lifecycle notifications: on creation, frames, scene
 * reloads, activation changes, destruction, focus changes and quit. Each test builds objects with
 * Make, drives the static Engine by hand with Step, and compares the entries that Recorder
 * components append to one shared log. The constructor boots a headless engine and empties that
 * log before each test, and tests clear it again midway to look at one phase alone.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static so that entries from different objects fall into one sequence, which lets a test
        /// compare order across objects.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Label = "";
        void Add(string what) => Log.Add($"{Label}:{what}");
        protected override void OnCreated() => Add("created");
        protected override void OnStarted() => Add("started");
        protected override void OnFrame() => Add("frame");
        protected override void OnLateFrame() => Add("late");
        protected override void OnFixedStep() => Add("fixed");
        protected override void OnEnabled() => Add("enabled");
        protected override void OnDisabled() => Add("disabled");
        protected override void OnGui() => Add("gui");
        protected override void OnQuit() => Add("quit");
        protected override void OnFocusChanged(bool focused) => Add("focus " + focused);
        protected override void OnDestroyed() => Add("destroyed");
    }

    static Recorder Make(string label, SceneObject? parent = null)
    {
        var o = new SceneObject(label, parent?.Transform);
        // The created entry is logged without waiting for a Step, so the label has to be in place
        // before the component is attached.
        var r = new Recorder { Label = label };
        o.AddComponent(r);
        return r;
    }

    public LifecycleTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(0.02));
        Recorder.Log.Clear();
    }

    [Fact]
    public void OneFrameRunsNotificationsInOrder()
    {
        Make("a");
        Engine.Step(); // frame 1 at t=0: no fixed step is due yet
        Assert.Equal(new[] { "a:created", "a:enabled", "a:started", "a:frame", "a:late", "a:gui" }, Recorder.Log);
        Recorder.Log.Clear();
        Engine.Step(); // t=0.02: one fixed step
        Assert.Equal(new[] { "a:fixed", "a:frame", "a:late", "a:gui" }, Recorder.Log);
    }

    [Fact]
    public void KeptAliveObjectsSurviveASceneReloadAndOthersAreDestroyed()
    {
        SceneManager.Register("first", () => Make("scene"));
        SceneManager.Load("first");
        var kept = Make("kept");
        SceneObject.KeepAlive(kept.SceneObject);
        Engine.Step();
        Recorder.Log.Clear();

        // The reload tears down the old scene before running the registered builder again. The new
        // object's created and enabled entries come at once, while started waits for the next
        // Step.
        SceneManager.Load("first");
        Assert.Equal(new[] { "scene:disabled", "scene:destroyed", "scene:created", "scene:enabled" }, Recorder.Log);
        Assert.False(kept.IsDestroyed);
        Assert.Single(SceneObject.FindComponentsOfType<Recorder>(), r => r.Label == "scene");
        Recorder.Log.Clear();
        Engine.Step();
        Assert.Contains("scene:started", Recorder.Log);
        // kept already received started in the Step before the reload, and surviving must not
        // start it again.
        Assert.DoesNotContain("kept:started", Recorder.Log);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameButImmediateDoesNot()
    {
        var a = Make("a");
        var b = Make("b");
        Engine.Step();
        Recorder.Log.Clear();
        // Destroy leaves the object alive until the next Step, where a:destroyed comes after that
        // frame's other entries. DestroyImmediate disables and destroys b before it returns.
        SceneObject.Destroy(a.SceneObject);
        Assert.False(a.IsDestroyed);
        SceneObject.DestroyImmediate(b.SceneObject);
        Assert.True(b.IsDestroyed);
        Assert.Equal(new[] { "b:disabled", "b:destroyed" }, Recorder.Log);
        Engine.Step();
        Assert.True(a.IsDestroyed);
        Assert.Equal("a:destroyed", Recorder.Log[^1]);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void InactiveParentSilencesChildrenAndReactivationEnablesThem()
    {
        var parent = Make("p");
        var child = Make("c", parent.SceneObject);
        Engine.Step();
        Recorder.Log.Clear();
        // Only the parent is switched, yet both components are notified, parent first. The Step
        // that follows must add no frame, late or gui entries for either of them.
        parent.SceneObject.SetActive(false);
        Engine.Step();
        Assert.Equal(new[] { "p:disabled", "c:disabled" }, Recorder.Log);
        Recorder.Log.Clear();
        parent.SceneObject.SetActive(true);
        Assert.Equal(new[] { "p:enabled", "c:enabled" }, Recorder.Log);
        Assert.Same(child.SceneObject, SceneObject.Find("p/c"));
    }

    [Fact]
    public void FocusAndQuitReachEveryComponentOnce()
    {
        Make("a");
        Engine.Step();
        Recorder.Log.Clear();
        Engine.SetFocus(false);
        Engine.Quit();
        // Two steps follow Quit, so a quit notification repeated on the second one would be
        // counted.
        Engine.Step();
        Engine.Step();
        Assert.Equal(1, Recorder.Log.Count(l => l == "a:focus False"));
        Assert.Equal(1, Recorder.Log.Count(l => l == "a:quit"));
        Assert.False(Engine.IsRunning);
    }

    [Fact]
    public void FindByNameTagAndTypeAcrossTheTree()
    {
        var root = Make("root");
        var leaf = Make("leaf", root.SceneObject);
        leaf.SceneObject.Tag = "Player";
        leaf.SceneObject.Layer = 31;
        Assert.Same(leaf.SceneObject, SceneObject.Find("leaf"));
        Assert.Same(leaf.SceneObject, SceneObject.FindWithTag("Player"));
        // Both components are found although no Step has run, so the search does not depend on a
        // component having started.
        Assert.Equal(2, SceneObject.FindComponentsOfType<Recorder>().Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => leaf.SceneObject.Layer = 32);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        new SceneObject("bad").AddComponent<Throwing>();
        Make("good");
        // The exception thrown by OnFrame inside this Step must end in the error log, and good
        // must still get its frame.
        Engine.Step();
        Assert.Contains("good:frame", Recorder.Log);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    sealed class Throwing : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
