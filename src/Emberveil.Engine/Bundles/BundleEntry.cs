namespace Emberveil.Engine;

/// <summary>One row of a bundle's asset table: the payload lies at Offset..Offset+Length from the bundle start.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, long Offset, long Length);
