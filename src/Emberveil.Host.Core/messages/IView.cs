namespace Emberveil.Host;

/// <summary>Receives the messages it registered for, when no command claims their name.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
