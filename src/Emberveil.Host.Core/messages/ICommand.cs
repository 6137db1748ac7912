namespace Emberveil.Host;

/// <summary>A command created afresh for every message sent under its name.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
