namespace Emberveil.Engine;

/// <summary>A screenshot asked for; done after the frame it was taken in has been drawn.</summary>
public sealed class ScreenshotRequest : IAsyncOperation
{
    internal ScreenshotRequest(string path) { Path = path; }

    public string Path { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    internal void Complete(bool succeeded)
    {
        Succeeded = succeeded;
        IsDone = true;
    }
}
