/*
 * Runs the resource phase of the start-up and checks that the managers it makes are the very
 * instances the Lua helper hands out, while the panel manager is made on first request.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

public class ResourceManagerSlotsTests : HostTestBase
{
    [Fact]
    public void TheResourcePhaseMakesTheObjectSoundWebSocketAndPoolManagersAndThePanelManagerWaitsForItsFirstUse()
    {
        AppFacade.instance.InitFramework();
        AppFacade.instance.SendMessageCommand("StartUp", StartUpCommand.InitRes);

        // The picked indexes pin each manager's place in the start-up order, so moving a slot
        // breaks this test.
        var slots = ManagerStartupOrder.Slots.Select(s => s.Manager).ToList();
        Assert.Equal(new[] { "ObjectManager", "SoundManager", "WebSocketManager", "ObjectPoolManager" },
            new[] { slots[6], slots[7], slots[10], slots[12] });
        Assert.Same(ObjectManager.ExistingInstance, LuaHelper.GetObjectManager());
        Assert.Same(SoundManager.ExistingInstance, LuaHelper.GetSoundManager());
        Assert.Same(WebSocketManager.ExistingInstance, LuaHelper.GetWebsocket());
        Assert.Same(ObjectPoolManager.ExistingInstance, LuaHelper.GetObjectPoolManager());
        Assert.All(new object?[] { LuaHelper.GetObjectManager(), LuaHelper.GetSoundManager(), LuaHelper.GetWebsocket(), LuaHelper.GetObjectPoolManager() },
            Assert.NotNull);

        // Exists has to be read before GetPanelManager, because that call creates the manager. The
        // second call must return the same instance.
        Assert.False(PanelManager.Exists);
        var panels = LuaHelper.GetPanelManager();
        Assert.NotNull(panels);
        Assert.Same(panels, LuaHelper.GetPanelManager());
        Assert.Equal("GameMain", panels!.Transform.Parent!.Name);
    }
}
