namespace Emberveil.Engine;

/// <summary>
/// Put beside a camera that draws to the screen: while enabled, the camera's picture goes through the effect of
/// the enabled post-processing volumes before it is shown.
/// </summary>
public sealed class PostProcessLayer : Component
{
    /// <summary>The effect this camera's picture gets now, or none when the layer or every volume is off.</summary>
    public static PostProcessEffect? EffectFor(Camera camera)
    {
        var layer = camera.GetComponent<PostProcessLayer>();
        if (layer == null || !layer.IsActiveAndEnabled) return null;
        return PostProcessVolume.Blend(SceneObject.FindComponentsOfType<PostProcessVolume>());
    }
}
