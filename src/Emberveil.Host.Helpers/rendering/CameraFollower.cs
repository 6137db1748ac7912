using System.Numerics;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Moves its object smoothly after a target, keeping the offset it had when following began, and turns toward it.</summary>
public class CameraFollower : Component
{
    public Transform? target;
    public Vector3 offset;

    public void StartMove(Transform? trans)
    {
        target = trans;
        if (trans != null) offset = trans.Position - Transform.Position;
    }

    public void StopMove() => target = null;

    protected override void OnFrame() => Follow(GameClock.DeltaTime);

    /// <summary>One step of <paramref name="dt"/> seconds; the blend factors stop at 1, so a long frame lands, never overshoots.</summary>
    public void Follow(float dt)
    {
        if (target == null) return;
        var position = Vector3.Lerp(Transform.Position, target.Position - offset, Math.Clamp(dt * 10f, 0f, 1f));
        Transform.Position = position;
        var toward = target.Position - position;
        if (toward.LengthSquared() < 1e-10f) return; // on the target: no direction to look in, keep the rotation
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, LookRotation(toward), Math.Clamp(dt * 6f, 0f, 1f));
    }

    /// <summary>The rotation that turns +Z toward <paramref name="forward"/> with +Y as near up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var trueUp = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
