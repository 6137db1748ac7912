/*
 * Passes a view's message names to the shared Controller, which reaches views only when no command
 * holds the name.
 */
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Component base that registers views with the message framework.</summary>
public class Base : Component
{
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>
    /// Only the names go; the view keeps its place in the controller's delivery order.
    /// </summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}
