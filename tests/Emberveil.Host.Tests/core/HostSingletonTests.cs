/*
 * Covers how HostSingleton supplies its component: created on first use under a kept-alive
 * GameMain object, adopted if the scene already holds one, and no longer created once quitting has
 * begun. ProbeManager counts its Init and Dispose calls, which shows whether each ran exactly
 * once.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Core;

public class HostSingletonTests : HostTestBase
{
    public sealed class ProbeManager : HostSingleton<ProbeManager>
    {
        public int Inits;
        public int Disposals;
        public override void Init() => Inits++;
        public override void Dispose() => Disposals++;
    }

    [Fact]
    public void Instance_creates_one_kept_alive_object_under_GameMain_and_initialises_it_once()
    {
        var first = ProbeManager.Instance;
        var again = ProbeManager.Instance;

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Equal(1, first!.Inits);
        Assert.Same(first.SceneObject, SceneObject.Find("GameMain/ProbeManager"));
        Assert.True(SceneObject.Find("GameMain")!.KeptAlive);
    }

    [Fact]
    public void Instance_adopts_a_component_already_in_the_scene()
    {
        var placed = new SceneObject("Placed").AddComponent<ProbeManager>();
        Assert.Same(placed, ProbeManager.Instance);
        Assert.Null(SceneObject.Find("GameMain"));
    }

    [Fact]
    public void After_the_application_began_to_quit_Instance_creates_nothing()
    {
        var manager = ProbeManager.Instance!;
        Engine.Engine.Quit();
        Engine.Engine.Step();
        // Quitting blocks creation but not access: a manager that already exists is still
        // returned.
        Assert.Same(manager, ProbeManager.Instance);

        manager.DestroySelf();
        Engine.Engine.Step();

        // Normally this access would create a new manager; during shutdown it must give null and
        // leave the scene as it is.
        Assert.Null(ProbeManager.Instance);
        Assert.Null(SceneObject.Find("GameMain/ProbeManager"));
        Assert.Equal(1, manager.Disposals);
    }
}
