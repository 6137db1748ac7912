namespace Emberveil.Host;

/// <summary>Hands the loading screen's answer to the launch, which decides what it accepts.</summary>
internal sealed class LaunchResumeCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is LaunchState state) GameManager.ExistingInstance?.Resume(state);
    }
}
