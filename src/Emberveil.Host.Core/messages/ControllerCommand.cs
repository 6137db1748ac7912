namespace Emberveil.Host;

/// <summary>The empty base of the framework's commands.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
