using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// The handlers of one event of one element. Scripts and host code add plain callbacks; a failing
/// handler is logged and does not stop the others.
/// </summary>
public sealed class UiEventListener
{
    readonly List<Delegate> _handlers = new();

    public bool IsEmpty => _handlers.Count == 0;

    public void Add(Action handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void Add(Action<UiEvent> handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void Remove(Action handler) => _handlers.Remove(handler);
    public void Remove(Action<UiEvent> handler) => _handlers.Remove(handler);

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(Action handler) { _handlers.Clear(); _handlers.Add(handler); }
    public void Set(Action<UiEvent> handler) { _handlers.Clear(); _handlers.Add(handler); }

    public void Clear() => _handlers.Clear();

    internal void Call(UiEvent e)
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                if (h is Action a) a(); else ((Action<UiEvent>)h)(e);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"UI handler on '{e.Sender.Name}' failed: {ex}");
            }
        }
    }
}
