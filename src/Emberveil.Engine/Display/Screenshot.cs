namespace Emberveil.Engine;

/// <summary>Saves the window's picture to a file.</summary>
public static class Screenshot
{
    /// <summary>
    /// Saves the frame being drawn (or the next one, outside a frame) as a PNG at the given path, folders
    /// included. Without a window the request completes at once, unsuccessful.
    /// </summary>
    public static ScreenshotRequest Capture(string path)
    {
        var request = new ScreenshotRequest(System.IO.Path.GetFullPath(path));
        if (Engine.Backend is IScreenCapture capture) capture.Enqueue(request);
        else
        {
            EngineLog.Warning("a screenshot needs a window: " + request.Path);
            request.Complete(false);
        }
        return request;
    }
}
