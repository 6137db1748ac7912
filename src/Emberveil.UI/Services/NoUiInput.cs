namespace Emberveil.UI;

/// <summary>No pointer and no keyboard: the UI is drawn but never touched.</summary>
public sealed class NoUiInput : IUiInputSource
{
    public UiInputFrame Read() => new(default, HasPointer: false);
}
