/*
 * Tests rays against a rotated or scaled box by moving the ray into local space, where
 * Bounds.IntersectRay can treat the box as axis-aligned. The hit point and normal are then carried
 * back to world space.
 */
using System.Numerics;

namespace Emberveil.Engine;

/// <summary>A box in the object's local space, placed by its transform (rotation and scale included).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    Bounds LocalBox => new(Center, Size);

    public override Bounds Bounds => LocalBox.Transformed(Transform.LocalToWorld);

    private protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorld;
        // A zero scale on an axis has no inverse, so such a box reports no hit.
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDir = Vector3.TransformNormal(ray.Direction, toLocal);
        var box = LocalBox;
        if (!box.IntersectRay(new Ray(localOrigin, localDir), out float localDistance)) return false;
        var localPoint = localOrigin + Vector3.Normalize(localDir) * localDistance;
        var point = Vector3.Transform(localPoint, toWorld);
        // Measured again in world space, since scale changes local lengths and maxDistance is
        // compared with world units.
        float distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance) return false;
        // the face hit is the axis where the point lies on the box surface
        var rel = (localPoint - box.Center) / Vector3.Max(box.Extents, new Vector3(1e-12f));
        // With extents (1, 2, 1), local offset (1, 1, 0) becomes (1, 0.5, 0), so X wins; ties
        // prefer X, then Y.
        var ax = Vector3.Abs(rel);
        var localNormal = ax.X >= ax.Y && ax.X >= ax.Z ? new Vector3(MathF.Sign(rel.X), 0, 0)
            : ax.Y >= ax.Z ? new Vector3(0, MathF.Sign(rel.Y), 0) : new Vector3(0, 0, MathF.Sign(rel.Z));
        // The inverse transpose keeps the normal perpendicular to its face under uneven scale.
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(point, FacingRay(normal, ray.Direction), distance, -1, this);
        return true;
    }
}
