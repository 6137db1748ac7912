namespace Emberveil.Host;

/// <summary>
/// Hands the floors below what they call upward without knowing it: the start-up command of the message
/// framework and the globals of every new script state. The player runs this once before the first scene, as
/// do the test and bench hosts.
/// </summary>
public static class HostWiring
{
    public static void Install()
    {
        AppFacade.StartUpCommandType = typeof(StartUpCommand);
        LuaHostBindings.Install();
        TelemetryWiring.Install();
        HelperComponents.Register();
        SoundManager.ClearMemory = Util.ClearMemory;
    }
}
