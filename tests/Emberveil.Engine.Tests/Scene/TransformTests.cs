/*
 * Checks that a Transform's world rotation, directions and position agree with its matrix and
 * survive being set, reparented or read back as angles. Most cases start from TurnedChild, a child
 * under a rotated and shifted parent, and compare vectors through Near. The constructor boots a
 * headless engine before a test creates its scene objects.
 */
using System.Numerics;
using Xunit;

namespace Emberveil.Engine.Tests.Scene;

public sealed class TransformTests
{
    public TransformTests() => Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));

    /// <summary>
    /// Compares by distance because chained float rotations rarely come out bit-equal.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>A child turned about one axis under a parent turned about another: the order of the turns matters.</summary>
    static Transform TurnedChild()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("child", parent).Transform;
        // With the parent's turn applied last, the child's forward is (0,-1,0) and its position
        // (2,2,3). Swapping the two turns would give forward (1,0,0), so a wrong order shows up.
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        return child;
    }

    [Fact]
    public void WorldRotationAndDirectionsAgreeWithTheLocalToWorldMatrix()
    {
        var child = TurnedChild();
        var matrix = child.LocalToWorld;
        // TransformNormal leaves out the translation, and normalizing removes any scale, so only
        // the rotation is compared.
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, matrix)), child.Forward);
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, matrix)), child.Up);
        Near(Vector3.Transform(Vector3.Zero, matrix), child.Position);
    }

    [Fact]
    public void SettingTheWorldRotationGivesItBack()
    {
        var child = TurnedChild();
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 0.7f);
        child.Rotation = wanted;
        // Two axes pin down a rotation. Comparing quaternions directly could fail on equal turns,
        // since q and -q rotate alike.
        Near(Vector3.Transform(Vector3.UnitZ, wanted), child.Forward);
        Near(Vector3.Transform(Vector3.UnitY, wanted), child.Up);
    }

    [Fact]
    public void ReparentingCanKeepTheWorldPose()
    {
        var child = TurnedChild();
        var forward = child.Forward;
        var position = child.Position;
        var other = new SceneObject("other").Transform;
        other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
        other.LocalPosition = new Vector3(-4, 0, 2);
        child.SetParent(other, keepWorldPosition: true);
        Near(forward, child.Forward);
        Near(position, child.Position);
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-20f, 170f, -90f)]
    [InlineData(80f, -135f, 10f)]
    public void EulerAnglesComeBackAsTheyWereSet(float x, float y, float z)
    {
        var t = new SceneObject("turned").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        // Several angle triples can describe one rotation. The cases keep x within 90 degrees of
        // zero and y and z within 180.
        Near(new Vector3(x, y, z), t.EulerAngles);
    }
}
