namespace Emberveil.Engine;

/// <summary>A camera component; the render pass draws what it sees.</summary>
public class Camera : Component
{
}
