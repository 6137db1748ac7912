/*
 * Checks which components get OnFixedStep and OnGui when several types share one scene object. The
 * handlers write the runtime type name to a static log, so its entries show both who ran and in
 * what order, and the constructor clears it for each test.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.GuiTests;

/// <summary>The passes skip types without a handler; handlers inherited from a base class must still run.</summary>
public class HandlerDispatchTests
{
    static readonly List<string> Log = new();

    abstract class Base : Component
    {
        protected override void OnGui() => Log.Add("gui " + GetType().Name);
        protected override void OnFixedStep() => Log.Add("fixed " + GetType().Name);
    }

    sealed class Derived : Base { }

    sealed class Overriding : Base
    {
        protected override void OnGui() { Log.Add("own gui"); base.OnGui(); }
    }

    sealed class Plain : Component { }

    public HandlerDispatchTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(0.02));
        Log.Clear();
    }

    [Fact]
    public void Inherited_and_overridden_handlers_all_run_and_plain_components_do_not_disturb_them()
    {
        var o = new SceneObject("o");
        o.AddComponent<Plain>();
        o.AddComponent<Derived>();
        o.AddComponent<Overriding>();
        Engine.Step();
        // The first Step is at t = 0 with no fixed step due, so its entries are dropped and the
        // next frame is compared instead.
        Log.Clear();
        Engine.Step();
        Assert.Equal(new[] { "fixed Derived", "fixed Overriding", "gui Derived", "own gui", "gui Overriding" }, Log);
    }

    [Fact]
    public void Destroying_components_keeps_the_remaining_ones_paired_with_their_handlers()
    {
        var o = new SceneObject("o");
        var plain = o.AddComponent<Plain>();
        var first = o.AddComponent<Derived>();
        o.AddComponent<Overriding>();
        Engine.Step();
        // Both were added before Overriding, so removing them changes its place among the
        // components while its own handlers must still be the ones that run.
        Component.Destroy(plain);
        Component.Destroy(first);
        Engine.Step();
        Log.Clear();
        Engine.Step();
        Assert.Equal(new[] { "fixed Overriding", "own gui", "gui Overriding" }, Log);
    }
}
