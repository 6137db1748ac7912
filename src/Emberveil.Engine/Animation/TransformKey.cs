using System.Numerics;

namespace Emberveil.Engine;

/// <summary>The animated object's local placement at one time of a clip.</summary>
public readonly record struct TransformKey(float Time, Vector3 Position, Quaternion Rotation, Vector3 Scale);
