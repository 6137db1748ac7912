namespace Emberveil.Engine;

/// <summary>No window: frames run as fast as the clock allows; the GUI pass still runs for its logic.</summary>
public sealed class HeadlessBackend : IDisplayBackend
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;

    public HeadlessDrawing HeadlessDrawing { get; } = new();
    public IDrawing2D Drawing => HeadlessDrawing;

    public void Open(string title, int width, int height) { }

    public void BeginFrame() { }

    public void Render(Action guiPass) => guiPass();

    public void Dispose() { }
}
