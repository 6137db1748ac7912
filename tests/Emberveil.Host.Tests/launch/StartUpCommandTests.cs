/*
 * Checks which start-up messages make StartUpCommand act, and in what order the resource phase
 * creates its managers. One test swaps the static hook InitLanguageStep for a flag and puts it
 * back in a finally block; the other sends InitRes through AppFacade and reads the children of
 * GameMain.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

public class StartUpCommandTests : HostTestBase
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("startup_init_view")]
    [InlineData("STARTUP_INIT_EVERYTHING")]
    public void An_unknown_body_does_nothing(string? body)
    {
        bool anyStep = false;
        var language = StartUpViewPhase.InitLanguageStep;
        StartUpViewPhase.InitLanguageStep = () => anyStep = true;
        try
        {
            new StartUpCommand().Execute(new Message("StartUp", body));
        }
        finally { StartUpViewPhase.InitLanguageStep = language; }

        Assert.False(anyStep);
        Assert.Null(SceneObject.Find("GameMain"));
    }

    [Fact]
    public void The_resource_phase_creates_the_built_managers_in_table_order_under_GameMain()
    {
        AppFacade.instance.InitFramework();
        AppFacade.instance.SendMessageCommand("StartUp", StartUpCommand.InitRes);

        var root = SceneObject.Find("GameMain");
        Assert.NotNull(root);
        var created = root!.Transform.Children.Select(c => c.Name).ToList();
        // The table may name managers that were not created, so it is cut down to the created
        // names. Distinct keeps first positions, so a child that is repeated, out of order or
        // absent from the table fails the comparison.
        var expected = ManagerStartupOrder.Slots.Select(s => s.Manager).Distinct().Where(created.Contains).ToList();
        Assert.Equal(expected, created);
        Assert.Contains("SDKManager", created);
        Assert.Equal(16, ManagerStartupOrder.Slots.Count);
        Assert.Equal("GameManager", ManagerStartupOrder.Slots[14].Manager);
    }
}
