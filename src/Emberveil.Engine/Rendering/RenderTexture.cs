namespace Emberveil.Engine;

/// <summary>An off-screen target a camera can draw into; the backend creates the GPU side on first use.</summary>
public class RenderTexture : Asset
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public object? BackendHandle { get => Backend; set => Backend = value; }

    public override void Release() => ReleaseBackend();
}
