namespace Emberveil.Host;

/// <summary>Base of framework views; by default a view ignores its messages.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
