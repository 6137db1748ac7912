namespace Emberveil.Engine;

/// <summary>
/// Every press and release of the pointer buttons, in order, as the display server reports them; the window
/// library keeps only the latest state per frame. Where the server cannot tell, <see cref="NoButtonEvents"/>.
/// </summary>
interface IButtonEvents : IDisposable
{
    /// <summary>Adds the events since the previous read; never blocks.</summary>
    void Read(List<ButtonEvent> into);
}

/// <summary>No event stream: the once-a-frame button state is all there is.</summary>
sealed class NoButtonEvents : IButtonEvents
{
    public void Read(List<ButtonEvent> into) { }
    public void Dispose() { }
}
