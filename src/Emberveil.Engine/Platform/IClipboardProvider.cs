namespace Emberveil.Engine;

/// <summary>Where clipboard text lives; the window backend supplies the system clipboard.</summary>
public interface IClipboardProvider
{
    string GetText();
    void SetText(string text);
}
