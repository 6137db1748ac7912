/*
 * Carries a ray cast's result by value, reaching the struck object through its collider.
 */
using System.Numerics;

namespace Emberveil.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, int TriangleIndex, Collider Collider)
{
    /// <summary>
    /// Valid only after a hit: a miss leaves the default value, whose Collider is null.
    /// </summary>
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}
