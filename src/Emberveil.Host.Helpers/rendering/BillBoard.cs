using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Turns its object like the main camera every frame, so a flat label always faces the viewer.</summary>
public class BillBoard : Component
{
    protected override void OnFrame()
    {
        var camera = Camera.main;
        if (camera != null) Transform.Rotation = camera.Transform.Rotation;
    }
}
