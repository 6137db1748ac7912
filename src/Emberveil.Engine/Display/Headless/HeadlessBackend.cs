namespace Emberveil.Engine;

/// <summary>No window: frames run as fast as the clock allows; the render and GUI passes still run for their logic.</summary>
public sealed class HeadlessBackend : IDisplayBackend
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;

    public HeadlessDrawing HeadlessDrawing { get; } = new();
    public IDrawing2D Drawing => HeadlessDrawing;

    public HeadlessRenderer3D HeadlessRenderer { get; } = new();
    public IRenderer3D Renderer3D => HeadlessRenderer;

    public void Open(string title, int width, int height)
    {
        HeadlessDrawing.ScreenWidth = width;
        HeadlessDrawing.ScreenHeight = height;
    }

    public void BeginFrame()
    {
        Input.NewFrame();
        ScriptedInput.ApplyFrame();
    }

    public void Render(Action guiPass)
    {
        HeadlessRenderer.Clear();
        HeadlessDrawing.Clear();
        RenderPipeline.RenderAll(HeadlessRenderer);
        guiPass();
    }

    public void Dispose() { }
}
