namespace Emberveil.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material and vertex colours.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    /// <summary>The mesh drawn: the object's mesh filter's.</summary>
    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds Bounds => Mesh?.Bounds.Transformed(Transform.LocalToWorld) ?? default;
}
