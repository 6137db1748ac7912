using System.Numerics;

namespace Emberveil.Engine;

/// <summary>A shape ray casts can hit; the object's layer decides which layer masks see it.</summary>
public abstract class Collider : Component
{
    private protected Collider() { }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest hit within the distance; the hit's normal faces the ray.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!Bounds.IntersectRay(ray, out float entry) || entry > maxDistance) return false;
        return Intersect(ray, maxDistance, out hit);
    }

    private protected abstract bool Intersect(Ray ray, float maxDistance, out RaycastHit hit);

    protected internal sealed override void OnCreated() => RenderRegistry.Colliders.Add(this);
    protected internal sealed override void OnDestroyed() => RenderRegistry.Colliders.Remove(this);

    private protected static Vector3 FacingRay(Vector3 normal, Vector3 direction)
    {
        if (normal.LengthSquared() < 1e-20f) return -direction;
        normal = Vector3.Normalize(normal);
        return Vector3.Dot(normal, direction) > 0 ? -normal : normal;
    }
}
