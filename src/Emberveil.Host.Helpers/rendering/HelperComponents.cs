using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The effect, animation and helper components object templates may carry, registered under stable names so a
/// template keeps working when a class moves.
/// </summary>
public static class HelperComponents
{
    public static void Register()
    {
        ComponentSerializers.Register<ParticleSystem>("ParticleSystem");
        ComponentSerializers.Register<LegacyAnimation>("LegacyAnimation");
        ComponentSerializers.Register<Animator>("Animator");
        ComponentSerializers.Register<PostProcessLayer>("PostProcessLayer");
        ComponentSerializers.Register<PostProcessVolume>("PostProcessVolume");
        ComponentSerializers.Register<PlanarReflection>("PlanarReflection");
        ComponentSerializers.Register<DelayPlay>("DelayPlay");
        ComponentSerializers.Register<BillBoard>("BillBoard");
        ComponentSerializers.Register<CameraFollower>("CameraFollower");
        ComponentSerializers.Register<TestMipmap>("TestMipmap");
        ComponentSerializers.Register<ScratchCardManager>("ScratchCardManager");
    }
}
