/*
 * Drives particle systems, clips and animators by stepping a manual clock, then checks counts,
 * times and poses that follow from the number of frames. Frames advances the engine, and Slide
 * supplies a one-second clip whose position is easy to predict. Further tests copy these
 * components through an object template and apply the post-processing blend and colour effect
 * directly, without stepping.
 */
using System.Numerics;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.Rendering;

/// <summary>Particle systems, legacy animations and animators on the manual clock at 30 frames per second.</summary>
public class EffectsAndAnimationTests
{
    public EffectsAndAnimationTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1 / 30.0));
        ComponentSerializers.Register<LegacyAnimation>("LegacyAnimation");
        ComponentSerializers.Register<Animator>("Animator");
        ComponentSerializers.Register<ParticleSystem>("ParticleSystem");
    }

    /// <summary>
    /// Each step is 1/30 of a second, so 30 frames make one second.
    /// </summary>
    static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(); }

    /// <summary>
    /// X runs from 0 to 3 over one second, so a pose can be checked as X = 3 * time.
    /// </summary>
    static AnimationClip Slide(string name = "slide") => new(name, [
        new TransformKey(0, Vector3.Zero, Quaternion.Identity, Vector3.One),
        new TransformKey(1, new Vector3(3, 0, 0), Quaternion.Identity, new Vector3(2, 2, 2)),
    ]);

    [Fact]
    public void ALoopingSystemKeepsEmittingAndAOnceSystemStopsAfterItsDuration()
    {
        var looping = new SceneObject("Loop").AddComponent<ParticleSystem>();
        var once = new SceneObject("Once").AddComponent<ParticleSystem>();
        once.Loop = false;
        // One second covers the 0.5 s of emission plus the 0.5 s life of the last particle, so the
        // single run ends empty. The looping one holds about 30 * 0.5 = 15 particles, above the
        // limit of 10.
        foreach (var p in new[] { looping, once }) { p.Duration = 0.5f; p.StartLifetime = 0.5f; p.EmissionRate = 30; p.Play(); }
        Frames(30);
        Assert.True(looping.IsPlaying && looping.ParticleCount > 10);
        Assert.InRange(looping.Time, 0f, 0.5f);
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.ParticleCount);
    }

    [Fact]
    public void StopLetsParticlesLiveOutAndClearWithChildrenEmptiesTheTree()
    {
        var parent = new SceneObject("Parent").AddComponent<ParticleSystem>();
        var childObject = new SceneObject("Child", parent.Transform);
        var child = childObject.AddComponent<ParticleSystem>();
        childObject.SetActive(false);
        parent.Play();
        Assert.True(child.IsPlaying); // played with its parent although inactive
        childObject.SetActive(true);
        Frames(10);
        Assert.True(parent.ParticleCount > 0 && child.ParticleCount > 0);

        parent.Stop(withChildren: false);
        // With emission stopped the count can't grow, and the lower bound of 1 shows that Stop
        // leaves living particles alone.
        int left = parent.ParticleCount;
        Frames(1);
        Assert.InRange(parent.ParticleCount, 1, left);
        Assert.True(child.IsEmitting);

        // Called without an argument, Clear reaches the child as well, unlike the Stop above.
        parent.Clear();
        Assert.Equal((0, 0), (parent.ParticleCount, child.ParticleCount));
    }

    [Fact]
    public void ParticlesAreQuadsFacingTheCamera()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        // The camera is turned on two axes so that quads aligned with the world axes would fail.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0);
        var system = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        system.StartSize = 0.5f;
        system.Play();
        Frames(5);
        var quads = system.BuildQuads(camera);
        Assert.Equal(system.ParticleCount * 4, quads.VertexCount);
        var v = quads.Vertices;
        // Two edges leaving the same corner give the quad's normal. The absolute values below
        // accept either winding, since it need only be parallel to the camera's forward.
        var normal = Vector3.Normalize(Vector3.Cross(v[1] - v[0], v[3] - v[0]));
        Assert.True(MathF.Abs(MathF.Abs(Vector3.Dot(normal, camera.Transform.Forward)) - 1) < 1e-4f);
        Assert.Equal(0.5f, Vector3.Distance(v[0], v[1]), 4);
        var headless = (HeadlessRenderer3D)Engine.Backend.Renderer3D;
        // The draw was recorded during the stepped frames; calling BuildQuads by hand isn't what
        // puts it there.
        Assert.Contains(headless.Draws, d => d.Renderer == system);
    }

    [Theory]
    [InlineData(WrapMode.Once)]
    [InlineData(WrapMode.Loop)]
    public void ALegacyAnimationPlaysItsClipOnceOrInALoop(WrapMode mode)
    {
        var o = new SceneObject("Box");
        var animation = o.AddComponent<LegacyAnimation>();
        animation.Clips.Add(Slide());
        animation.WrapMode = mode;
        animation.Play();
        // 45 frames are 1.5 s. Once holds the end pose at time 1 and X = 3, while Loop wraps to
        // about 0.5 s and X = 1.5.
        Frames(45); // past the clip's one second
        Assert.Equal(mode == WrapMode.Loop, animation.IsPlaying);
        if (mode == WrapMode.Once) Assert.Equal((1f, 3f), (animation.Time, o.Transform.LocalPosition.X));
        else
        {
            Assert.InRange(animation.Time, 0.3f, 0.6f);
            Assert.Equal(3 * animation.Time, o.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void AnAnimatorPlaysItsEntryStateAndAnyStateFromANormalisedTime()
    {
        var o = new SceneObject("Actor");
        var animator = o.AddComponent<Animator>();
        animator.States.Add(new AnimatorState("Idle", Slide("idle")));
        animator.States.Add(new AnimatorState("Walk", Slide("walk")));
        // No Play call is made: the first step enters the first state in the list.
        Frames(1);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal("idle", animator.GetCurrentClip(0)!.Name);
        Assert.Null(animator.GetCurrentClip(1));

        Assert.True(animator.Play("walk", 0, 0.5f)); // by its clip's name too
        Assert.Equal("Walk", animator.CurrentState);
        // Half of the one-second clip gives X = 1.5. No frame is stepped after Play, so Play
        // itself must pose the object.
        Assert.Equal(1.5f, o.Transform.LocalPosition.X, 3);
        Assert.False(animator.Play("Run"));
    }

    [Fact]
    public void TemplatesCarryClipsStatesAndParticleSettings()
    {
        var source = new SceneObject("Effect");
        var animation = source.AddComponent<LegacyAnimation>();
        animation.Clips.Add(Slide());
        animation.WrapMode = WrapMode.Loop;
        source.AddComponent<Animator>().States.Add(new AnimatorState("Idle", Slide("idle")));
        var particles = source.AddComponent<ParticleSystem>();
        particles.Loop = false;
        particles.StartColor = new Color32(1, 2, 3, 4);

        // Everything below is read from the copy, so a setting the template drops shows up as a
        // default or a missing item.
        var copy = ObjectTemplate.FromSceneObject("fx", source).Instantiate();
        var clip = copy.GetComponent<LegacyAnimation>()!.Clips.Single();
        // The length of 1 comes from the time of the last key.
        Assert.Equal(("slide", 2, 1f), (clip.Name, clip.Keys.Count, clip.Length));
        Assert.Equal(new Vector3(2, 2, 2), clip.Keys[1].Scale);
        Assert.Equal(WrapMode.Loop, copy.GetComponent<LegacyAnimation>()!.WrapMode);
        Assert.Equal("Idle", copy.GetComponent<Animator>()!.States.Single().Name);
        Assert.Equal((false, new Color32(1, 2, 3, 4)), (copy.GetComponent<ParticleSystem>()!.Loop, copy.GetComponent<ParticleSystem>()!.StartColor));
    }

    [Fact]
    public void VolumesBlendByWeightAndTheEffectGreysAndDarkensTheCorners()
    {
        var a = new SceneObject("A").AddComponent<PostProcessVolume>();
        a.Saturation = 0;
        a.Weight = 0.5f;
        var effect = PostProcessVolume.Blend([a])!;
        // Half weight goes halfway from the neutral saturation of 1 to the volume's 0.
        Assert.Equal(0.5f, effect.Saturation, 3);
        Assert.Null(PostProcessVolume.Blend([]));

        // The first argument is saturation and the second the vignette strength; 0 and 0 give
        // plain grey with no darkening.
        var grey = new PostProcessEffect(0, 0).Apply(new Color32(200, 40, 40), 0.5f, 0.5f);
        Assert.True(grey.R == grey.G && grey.G == grey.B);
        var vignette = new PostProcessEffect(1, 1);
        // The position runs from 0 to 1 across the image, so (0.5, 0.5) is the centre, which keeps
        // its colour, and (0, 0) is a corner, which goes black.
        Assert.Equal(new Color32(200, 40, 40), vignette.Apply(new Color32(200, 40, 40), 0.5f, 0.5f));
        Assert.Equal(0, vignette.Apply(new Color32(200, 40, 40), 0, 0).R);
    }
}
