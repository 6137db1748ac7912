namespace Emberveil.Engine;

/// <summary>A backend that can save what it shows.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the next finished frame as a PNG to the request's path.</summary>
    void Enqueue(ScreenshotRequest request);
}
