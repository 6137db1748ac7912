namespace Emberveil.Engine;

/// <summary>Where frames are shown and input comes from: the window, or nothing at all (headless).</summary>
public interface IDisplayBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Set when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>2D drawing for the GUI pass and the UI toolkit.</summary>
    IDrawing2D Drawing { get; }

    /// <summary>3D drawing for the render pass and for cameras drawn on demand.</summary>
    IRenderer3D Renderer3D { get; }

    void Open(string title, int width, int height);

    /// <summary>Start of a frame: reads input and window events.</summary>
    void BeginFrame();

    /// <summary>Draws the scene for every camera, then runs the GUI pass through <paramref name="guiPass"/>.</summary>
    void Render(Action guiPass);
}
