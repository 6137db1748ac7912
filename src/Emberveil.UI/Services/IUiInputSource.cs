namespace Emberveil.UI;

/// <summary>Where the UI root reads pointer and keyboard input, once per frame.</summary>
public interface IUiInputSource
{
    UiInputFrame Read();
}
