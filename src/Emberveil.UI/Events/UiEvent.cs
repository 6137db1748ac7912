using System.Numerics;

namespace Emberveil.UI;

/// <summary>A pointer or element event on its way from the hit element up through its parents.</summary>
public sealed class UiEvent
{
    public UiEvent(UiObject initiator, Vector2 position, object? data = null)
    {
        Initiator = initiator;
        Sender = initiator;
        Position = position;
        Data = data;
    }

    /// <summary>The element the pointer hit (or that raised the event).</summary>
    public UiObject Initiator { get; }

    /// <summary>The element whose listener is being called now.</summary>
    public UiObject Sender { get; internal set; }

    /// <summary>Pointer position in root coordinates.</summary>
    public Vector2 Position { get; }

    /// <summary>Extra payload, e.g. the finished text of an input field.</summary>
    public object? Data { get; }

    public bool IsPropagationStopped { get; private set; }

    /// <summary>Parents further up do not hear this event.</summary>
    public void StopPropagation() => IsPropagationStopped = true;
}
