/*
 * Tests small scene helpers by stepping the engine a counted number of frames and reading
 * component state, with no window. DelayPlayTests builds an effect tree whose DelayPlay hides the
 * children when enabled and plays them after a delay, then checks the play counts at times just
 * before and after that delay. FollowerBillboardAndMipTests covers the camera follower, the
 * billboard, the mip labels and a frame record. Time advances through Engine.Step, or through the
 * frame length handed straight to Follow.
 */
using System.Numerics;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Rendering;

/// <summary>The delayed starter on the manual clock at 30 frames per second.</summary>
public class DelayPlayTests : HostTestBase
{
    /// <summary>
    /// Converts seconds to whole steps, so 0.9 runs 27 and 1.1 runs 33. Rounding keeps the last
    /// step when the product falls just short of a whole number.
    /// </summary>
    static void RunSeconds(double seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds * 30); i < n; i++) Engine.Engine.Step();
    }

    /// <summary>
    /// Moves the object from x 0 to x 1 in half a second, so a clip played once leaves it at
    /// Vector3.UnitX.
    /// </summary>
    static AnimationClip Clip(string name) => new(name, [new TransformKey(0, Vector3.Zero, Quaternion.Identity, Vector3.One), new TransformKey(0.5f, Vector3.UnitX, Quaternion.Identity, Vector3.One)]);

    sealed record Effect(SceneObject Root, DelayPlay Delay, SceneObject Child, ParticleSystem Sparkle, ParticleSystem Deep, LegacyAnimation Animation, Animator Animator);

    static Effect BuildEffect(bool startActive = true)
    {
        var root = new SceneObject("Effect");
        // The root stays inactive while the tree is built. DelayPlay acts on being enabled, and
        // must find its children and their components already there.
        root.SetActive(false);
        var delay = root.AddComponent<DelayPlay>();
        var child = new SceneObject("Sparkle", root.Transform);
        var sparkle = child.AddComponent<ParticleSystem>();
        var deepObject = new SceneObject("Deep", child.Transform);
        var deep = deepObject.AddComponent<ParticleSystem>();
        deepObject.SetActive(false); // an inactive system below is played too
        var animation = child.AddComponent<LegacyAnimation>();
        animation.Clips.Add(Clip("spin"));
        var animator = child.AddComponent<Animator>();
        animator.States.Add(new AnimatorState("Idle", Clip("idle")));
        if (startActive) root.SetActive(true);
        return new Effect(root, delay, child, sparkle, deep, animation, animator);
    }

    /// <summary>
    /// The default delay ends between the two checks, at 0.9 and 1.1 seconds. The deep system
    /// counts a play although its own object was switched off.
    /// </summary>
    [Fact]
    public void ChildrenStayHiddenForTheDelayThenShowAndPlay()
    {
        var e = BuildEffect();
        RunSeconds(0.9);
        Assert.False(e.Child.ActiveSelf);
        Assert.Equal(0, e.Sparkle.PlayCount);
        RunSeconds(0.2);
        Assert.True(e.Child.ActiveSelf);
        Assert.True(e.Sparkle.IsPlaying);
        Assert.Equal(1, e.Deep.PlayCount);
        Assert.Equal(1, e.Animation.PlayCount);
        Assert.Equal(WrapMode.Once, e.Animation.Playing!.WrapMode);
        Assert.Equal(2, e.Animator.PlayCount); // its entry state, then the replay from time 0
        Assert.Equal("Idle", e.Animator.CurrentState);
    }

    /// <summary>
    /// Enabled at 0, disabled at 0.5 and enabled again at 0.7 seconds. The check at 1.6 is past the
    /// first delay but 0.9 after the second enabling, so a timer left from the first would show as
    /// a play. At 1.8 the play has happened, and three more seconds bring no second one.
    /// </summary>
    [Fact]
    public void EnablingAgainWithinTheDelayGivesOnePlayADelayAfterTheLastEnabling()
    {
        var e = BuildEffect();
        RunSeconds(0.5);
        e.Delay.Enabled = false;
        RunSeconds(0.2);
        e.Delay.Enabled = true;
        RunSeconds(0.9);
        Assert.Equal(0, e.Sparkle.PlayCount);
        Assert.False(e.Child.ActiveSelf);
        RunSeconds(0.2);
        Assert.Equal(1, e.Sparkle.PlayCount);
        RunSeconds(3);
        Assert.Equal(1, e.Sparkle.PlayCount);
    }

    [Fact]
    public void EachEnablingHidesTheChildrenAgain()
    {
        var e = BuildEffect();
        RunSeconds(1.1);
        // Switching the root off and on enables DelayPlay again, which hides the child at once and
        // starts a new delay. PlayCount adds up over both rounds, hence 2.
        e.Root.SetActive(false);
        e.Root.SetActive(true);
        Assert.False(e.Child.ActiveSelf);
        RunSeconds(1.1);
        Assert.True(e.Child.ActiveSelf);
        Assert.Equal(2, e.Sparkle.PlayCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSelfVariantsPlayOnceEvenWhenLoopIsAsked(bool loop)
    {
        var root = new SceneObject("Self");
        // The object is already active, so adding the component enables it and starts a play of
        // its own. That one must run out before InvokePlay is tested.
        var delay = root.AddComponent<DelayPlay>();
        var particles = root.AddComponent<ParticleSystem>();
        var animation = root.AddComponent<LegacyAnimation>();
        animation.Clips.Add(Clip("pulse"));
        // Starts as true, so that the later false shows the component switched looping off.
        particles.Loop = true;
        RunSeconds(1.1); // the enabling's own play
        delay.InvokePlay(loop, includeChildren: false);
        RunSeconds(1.1);
        Assert.False(particles.Loop);
        Assert.Equal(WrapMode.Once, animation.Playing!.WrapMode);
        // The half-second clip has ended by now, so the animation has stopped and the object rests
        // at the last key.
        RunSeconds(1);
        Assert.False(animation.IsPlaying);
        Assert.Equal(Vector3.UnitX, root.Transform.LocalPosition);
    }

    [Fact]
    public void TheLoopingAllVariantLoopsTheAnimations()
    {
        var e = BuildEffect();
        RunSeconds(1.1);
        // With children included, InvokePlay hides them again straight away and plays after the
        // delay, just as enabling does.
        e.Delay.InvokePlay(loop: true, includeChildren: true);
        Assert.False(e.Child.ActiveSelf);
        RunSeconds(1.1);
        Assert.Equal(WrapMode.Loop, e.Animation.Playing!.WrapMode);
        // Two more seconds are four lengths of the half-second clips, so a clip played once would
        // have stopped.
        RunSeconds(2);
        Assert.True(e.Animation.IsPlaying);
        Assert.True(e.Animator.IsPlaying);
        Assert.Equal(WrapMode.Loop, e.Animator.GetCurrentClip(0)!.WrapMode);
    }

    [Fact]
    public void EnableSelfAllSwitchesTheOwnAnimationComponents()
    {
        var o = new SceneObject("Anim");
        var delay = o.AddComponent<DelayPlay>();
        var animator = o.AddComponent<Animator>();
        var animation = o.AddComponent<LegacyAnimation>();
        delay.EnableSelfAll(false);
        Assert.False(animator.Enabled || animation.Enabled);
        delay.EnableSelfAll(true);
        Assert.True(animator.Enabled && animation.Enabled);
    }
}

/// <summary>
/// Covers helpers that follow the scene rather than a timer: expected positions are worked out from
/// target minus offset, and the rest are read after a single step.
/// </summary>
public class FollowerBillboardAndMipTests : HostTestBase
{
    [Fact]
    public void StopMoveFreezesAndStartMoveKeepsTheOffset()
    {
        var camera = new SceneObject("Cam");
        camera.Transform.Position = new Vector3(0, 5, -10);
        var follower = camera.AddComponent<CameraFollower>();
        var target = new SceneObject("Ship");
        target.Transform.Position = new Vector3(2, 0, 0);
        // StartMove takes the offset as target minus camera: (2, 0, 0) - (0, 5, -10) = (2, -5,
        // 10).
        follower.StartMove(target.Transform);
        Assert.Equal(new Vector3(2, -5, 10), follower.offset);

        // The follow point is now (12, 0, 0) - (2, -5, 10) = (10, 5, -10). The camera approaches
        // it over the frames, so the check allows a small distance.
        target.Transform.Position = new Vector3(12, 0, 0);
        for (int i = 0; i < 120; i++) Engine.Engine.Step();
        Assert.True(Vector3.Distance(new Vector3(10, 5, -10), camera.Transform.Position) < 0.01f);

        follower.StopMove();
        var frozen = camera.Transform.Position;
        var frozenRotation = camera.Transform.Rotation;
        target.Transform.Position = new Vector3(50, 0, 0);
        for (int i = 0; i < 30; i++) Engine.Engine.Step();
        Assert.Equal(frozen, camera.Transform.Position);
        Assert.Equal(frozenRotation, camera.Transform.Rotation);
    }

    [Fact]
    public void ALongFrameLandsOnTheFollowPointAndLooksAtTheTarget()
    {
        var camera = new SceneObject("Cam");
        var follower = camera.AddComponent<CameraFollower>();
        var target = new SceneObject("Ship");
        target.Transform.Position = new Vector3(0, 0, 10);
        // Target and offset are set directly, because StartMove would compute the offset from the
        // current positions. The follow point is (0, 0, 10) - (0, -2, 5) = (0, 2, 5), and from
        // there the direction to the target equals the offset. One half-second call must arrive
        // without overshooting.
        follower.target = target.Transform;
        follower.offset = new Vector3(0, -2, 5);
        follower.Follow(0.5f);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 5), camera.Transform.Position) < 1e-4f);
        var forward = camera.Transform.Forward;
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -2, 5)), forward) < 1e-4f, forward.ToString());
    }

    [Fact]
    public void AZeroOffsetKeepsTheRotation()
    {
        var camera = new SceneObject("Cam");
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        var before = camera.Transform.Rotation;
        var follower = camera.AddComponent<CameraFollower>();
        // Following itself gives a zero offset, which has no direction to look along. Normalising
        // it would yield NaN, so the rotation has to stay as it was.
        follower.StartMove(camera.Transform);
        follower.Follow(1 / 30f);
        Assert.Equal(before, camera.Transform.Rotation);
        Assert.False(float.IsNaN(camera.Transform.Position.X));
    }

    [Fact]
    public void TheBillboardTurnsLikeTheMainCameraAndWithoutOneDoesNothing()
    {
        var label = new SceneObject("Label");
        var start = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        label.Transform.Rotation = start;
        label.AddComponent<BillBoard>();
        // No camera exists yet, so this step must leave the label's rotation alone.
        Engine.Engine.Step();
        Assert.Equal(start, label.Transform.Rotation);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0);
        cameraObject.AddComponent<Camera>();
        Engine.Engine.Step();
        // The label takes over the camera's rotation exactly; it does not aim at the camera's
        // position.
        Assert.Equal(cameraObject.Transform.Rotation, label.Transform.Rotation);
    }

    [Fact]
    public void TheMipLabelsShowTheTexturesFacts()
    {
        var o = new SceneObject("Mip");
        o.AddComponent<MeshFilter>();
        var texture = new Texture("t", [1, 2, 3]) { MipMapBias = -0.5f };
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit") { MainTexture = texture };
        var mip = o.AddComponent<TestMipmap>();
        Engine.Engine.Step();
        Assert.Same(texture, mip.t1);
        Assert.Equal([
            "<size=50>desiredMipmapLevel0</size>", "<size=50>requestedMipmapLevel0</size>", "<size=50>loadedMipmapLevel0</size>",
            "<size=50>loadingMipmapLevel0</size>", "<size=50>mipMapBias-0.5</size>",
        ], mip.Labels());
    }

    /// <summary>
    /// The frame count is passed in by the caller; 31 is 40 - 10 + 1, with both end frames counted.
    /// </summary>
    [Fact]
    public void AFrameInfoKeepsItsFourValues()
    {
        var info = new AnimationFrameInfo("walk", 10, 40, 31);
        Assert.Equal(("walk", 10, 40, 31), (info.Name, info.StartFrame, info.EndFrame, info.FrameCount));
    }
}
